using System.Diagnostics;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Platform;

namespace Kestrom.Desktop.Platform;

/// <summary>
/// The desktop's platform services. Links open through the desktop's opener (xdg-open, open or explorer)
/// with the link as its one argument, started directly, never through a shell, so nothing in a link is
/// ever read as a command. Screen sleep is carried out by the host through <see cref="KeepScreenAwakeChanged"/>;
/// the desktop has no motor, so <see cref="Vibrate"/> only raises <see cref="Vibrated"/> for the game to show.
/// Game thread only.
/// </summary>
public sealed class DesktopPlatformServices(bool developmentBuild, string? opener = null) : IPlatformServices
{
    private readonly string? opener = opener;

    private bool keepAwake;

    public PlatformIdentity Identity => PlatformIdentity.Other;
    public bool IsDevelopmentBuild { get; } = developmentBuild;
    public bool QuitRequested { get; private set; }
    public Random Random { get; } = new();

    public event Action? Vibrated;
    public event Action<bool>? KeepScreenAwakeChanged;

    public bool KeepScreenAwake
    {
        get => keepAwake;
        set { keepAwake = value; KeepScreenAwakeChanged?.Invoke(value); }
    }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!WebLinks.IsWebLink(url))
        {
            Logger.Warning($"Refused to open a link that is not http or https: {url}");
            return false;
        }
        try
        {
            var p = Process.Start(OpenerFor(url, opener));
            if (p is null) return false;
            Reap(p);
            return true;
        }
        catch (Exception e)
        {
            Logger.Error($"Could not open {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>Openers started and not yet ended (tests watch it).</summary>
    public static int RunningOpeners { get { lock (Running) return Running.Count; } }

    // The opener is never waited for (xdg-open may stay as long as the browser it starts), but it must be
    // reaped when it ends, and its Process kept alive until then: the runtime raises Exited once it has
    // collected the child's exit status, and only then is the handle given back.
    private static readonly HashSet<Process> Running = new();

    private static void Reap(Process p)
    {
        lock (Running) Running.Add(p);
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) =>
        {
            lock (Running) Running.Remove(p);
            p.Dispose();
        };
        // It may have ended before the handler was attached.
        if (p.HasExited)
        {
            lock (Running) if (!Running.Remove(p)) return;
            p.Dispose();
        }
    }

    /// <summary>How the link is handed to the desktop's opener: one argument, no shell. Its output is not
    /// redirected: the browser it starts inherits the output, and writing to a pipe nobody reads (or one
    /// already closed) would stall it or kill it.</summary>
    public static ProcessStartInfo OpenerFor(string url, string? opener = null)
    {
        var psi = new ProcessStartInfo(opener ?? DefaultOpener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    public static string DefaultOpener => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void Vibrate() => Vibrated?.Invoke();
}
