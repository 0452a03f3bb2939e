using System.Text;

namespace Kestrom.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine's log sink: console and, once <see cref="OpenFile"/> ran, a log file.
/// Debug and warning lines are written only in a development build; info and error lines always.
/// Game thread and loader threads may call it; never the audio callback.
/// </summary>
public static class Logger
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>The development-build flag (set by the host from <c>--dev</c>).</summary>
    public static bool DevelopmentBuild { get; set; }

    /// <summary>Echo lines to the console (the host turns it on; tests keep it off).</summary>
    public static bool Console { get; set; }

    /// <summary>Every written line also goes here (tests read the log through it).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static bool IsWritten(LogLevel level) =>
        level is LogLevel.Info or LogLevel.Error || DevelopmentBuild;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!IsWritten(level)) return;
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
        lock (gate)
        {
            if (Console)
            {
                var w = level == LogLevel.Error ? System.Console.Error : System.Console.Out;
                w.WriteLine(line);
            }
            try { file?.WriteLine(line); }
            catch (IOException e)
            {
                // A full disk must not end the kit through its own log: go on with the console only.
                try { file?.Dispose(); } catch (IOException) { } // its flush fails the same way
                file = null;
                System.Console.Error.WriteLine($"The log file cannot be written ({e.Message}); logging to the console only.");
            }
        }
        LineWritten?.Invoke(level, message);
    }

    /// <summary>Test hosts drop every subscriber between tests.</summary>
    public static void ResetSubscribers() => LineWritten = null;

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
