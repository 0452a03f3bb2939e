/*
 * Listens to the process-wide Logger from construction until Dispose, which also restores
 * DevelopmentBuild, so hold it in a using block.
 */
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>Collects log lines (warnings included) while it lives.</summary>
internal sealed class LogRecorder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this saves the flag before it is
    /// overwritten.
    /// </summary>
    private readonly bool wasDev = Logger.DevelopmentBuild;
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public LogRecorder()
    {
        Logger.DevelopmentBuild = true;
        Logger.LineWritten += OnLine;
    }

    /// <summary>
    /// ToArray copies under the lock, so callers can enumerate while lines still arrive.
    /// </summary>
    public IEnumerable<string> Lines { get { lock (lines) return lines.Select(l => l.Message).ToArray(); } }
    public IEnumerable<string> Errors { get { lock (lines) return lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray(); } }

    private void OnLine(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }

    public void Dispose()
    {
        Logger.LineWritten -= OnLine;
        Logger.DevelopmentBuild = wasDev;
    }
}
