using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>Collects the log lines (warnings included) of the creating test, in a log scope of its own, while it
/// lives: tests logging beside it on other threads never reach it.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly IDisposable entered;

    public LogRecorder()
    {
        var scope = new LogScope { DevelopmentBuild = true };
        scope.LineWritten += OnLine;
        entered = scope.Enter();
    }

    public IReadOnlyList<(LogLevel Level, string Message)> All { get { lock (lines) return lines.ToArray(); } }

    /// <summary>
    /// ToArray copies under the lock, so callers can enumerate while lines still arrive.
    /// </summary>
    public IEnumerable<string> Lines { get { lock (lines) return lines.Select(l => l.Message).ToArray(); } }
    public IEnumerable<string> Errors { get { lock (lines) return lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray(); } }

    private void OnLine(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }

    public void Dispose()
    {
        entered.Dispose();
    }
}
