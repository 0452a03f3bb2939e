namespace Kestrom.Desktop.Hosting;

/// <summary>The window side of the host: events in, frames out. Game thread only.</summary>
public interface IDesktopVideo : IDisposable
{
    /// <summary>Waits at most <paramref name="timeout"/> for input events and hands every waiting one to the
    /// engine's input. True when at least one event arrived.</summary>
    bool WaitEvents(TimeSpan timeout);

    /// <summary>The user closed the window (or the system asked to quit).</summary>
    bool QuitRequested { get; }

    /// <summary>Draws the frame's draw list and shows it.</summary>
    void Present();

    /// <summary>Saves what was last presented as a PNG.</summary>
    void SaveScreenshot(string path);
}
