namespace Kestrom.Engine.Diagnostics;

/// <summary>
/// Whose log a line belongs to: the development-build flag that decides which lines are written, and the
/// listeners that read them. Each host enters one (<see cref="Enter"/>) for its thread and what that thread
/// starts, so a test host collects only its own runtime's lines while other tests log beside it. The console
/// and the log file stay the process's. Lines written outside every host go to <see cref="Logger.ProcessScope"/>.
/// </summary>
public sealed class LogScope
{
    /// <summary>The development-build flag (set by the host from <c>--dev</c>).</summary>
    public bool DevelopmentBuild { get; set; }

    /// <summary>Every line written in this scope (tests read the log through it). Any thread may raise it.</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>Writes a line into this scope from any thread, whichever scope that thread is in: a thread that
    /// serves several kits (the shared stream decoder) writes each kit's lines into that kit's log.</summary>
    public void Write(LogLevel level, string message) => Logger.Write(level, message, this);

    internal void Raise(LogLevel level, string message) => LineWritten?.Invoke(level, message);

    /// <summary>Makes this the scope of the calling thread and of what it starts from now on; disposing the
    /// answer gives back the scope entered before.</summary>
    public IDisposable Enter() => Logger.EnterScope(this);
}
