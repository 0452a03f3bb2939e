using System.Collections.Concurrent;
using System.Text;

namespace Kestrom.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine's log sink: console and, once <see cref="OpenFile"/> ran, a log file.
/// Debug and warning lines are written only in a development build; info and error lines always.
/// The console and the file are written by a writer thread of their own, in order: a terminal that stops
/// reading, a full pipe or a slow disk must never hold the game thread, where a hit would wait behind the
/// write unseen (the latency log starts when the game thread reads the input). The queue to the writer holds
/// <see cref="QueueCapacity"/> lines: while the writer is stuck (a terminal that stopped reading blocks it
/// inside a console write), further lines are dropped and counted, never waited for, and the count is
/// written once the writer gets through again. Listeners of the scopes hear every line all the same.
/// <see cref="CloseFile"/> and the process's exit wait (briefly) for what is queued. Game thread and loader
/// threads may call it; never the audio callback.
/// </summary>
public static class Logger
{
    private static readonly object gate = new();
    private static readonly ConcurrentQueue<(bool Error, string Line)> queue = new();
    private static readonly SemaphoreSlim pending = new(0);
    private static readonly ManualResetEventSlim drained = new(true);
    private static StreamWriter? file;
    private static Thread? writer;
    private static long queued, written;
    private static int waiting;
    private static long dropped;
    private static bool console;

    /// <summary>Lines that may wait for the writer: a few seconds of the busiest development log, a few
    /// megabytes at most, where an unbounded queue behind a stalled terminal grew until memory ran out.</summary>
    public const int QueueCapacity = 8192;

    /// <summary>Lines queued for the console and the file, not yet written.</summary>
    public static int Waiting => Volatile.Read(ref waiting);

    /// <summary>Lines dropped since the writer last reported a drop.</summary>
    public static long Dropped => Interlocked.Read(ref dropped);

    private static readonly AsyncLocal<LogScope?> scope = new();

    /// <summary>The scope of lines written outside every host's (a desktop process has only this one).</summary>
    public static LogScope ProcessScope { get; } = new();

    /// <summary>The calling thread's scope: the one its host entered, else <see cref="ProcessScope"/>.</summary>
    public static LogScope Scope => scope.Value ?? ProcessScope;

    /// <summary>The current scope's development-build flag (set by the host from <c>--dev</c>).</summary>
    public static bool DevelopmentBuild
    {
        get => Scope.DevelopmentBuild;
        set => Scope.DevelopmentBuild = value;
    }

    /// <summary>Echo lines to the console (the host turns it on; tests keep it off).</summary>
    public static bool Console
    {
        get => console;
        set { console = value; if (value) StartWriter(); }
    }

    /// <summary>Every line written in the current scope also goes here (tests read the log through it).</summary>
    public static event Action<LogLevel, string>? LineWritten
    {
        add => Scope.LineWritten += value;
        remove => Scope.LineWritten -= value;
    }

    internal static IDisposable EnterScope(LogScope entered)
    {
        var previous = scope.Value;
        scope.Value = entered;
        return new ScopeExit(entered, previous);
    }

    private sealed class ScopeExit(LogScope entered, LogScope? previous) : IDisposable
    {
        public void Dispose()
        {
            if (ReferenceEquals(scope.Value, entered)) scope.Value = previous;
        }
    }

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
        StartWriter();
    }

    /// <summary>Writes what is queued (waiting at most a second) and closes the file.</summary>
    public static void CloseFile()
    {
        Flush(TimeSpan.FromSeconds(1));
        // A writer stuck on the console keeps the lock: then the file is left for the process's exit to close.
        if (!Monitor.TryEnter(gate, TimeSpan.FromMilliseconds(200))) return;
        try { file?.Dispose(); file = null; }
        finally { Monitor.Exit(gate); }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the queued lines to be written; false if they were not.</summary>
    public static bool Flush(TimeSpan timeout) => writer is null || drained.Wait(timeout);

    public static bool IsWritten(LogLevel level) => IsWritten(level, Scope);

    private static bool IsWritten(LogLevel level, LogScope scope) =>
        level is LogLevel.Info or LogLevel.Error || scope.DevelopmentBuild;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(level, message, Scope);

    internal static void Write(LogLevel level, string message, LogScope into)
    {
        if (!IsWritten(level, into)) return;
        if (console || file is not null) Queue(level, message);
        into.Raise(level, message);
    }

    private static void Queue(LogLevel level, string message)
    {
        if (Interlocked.Increment(ref waiting) > QueueCapacity)
        {
            Interlocked.Decrement(ref waiting);
            // The first drop wakes the writer, so the count is reported even if no line follows.
            if (Interlocked.Increment(ref dropped) == 1) pending.Release();
            return;
        }
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
        lock (queue)
        {
            // Under the lock, so the writer never sees the count run ahead of the queue.
            drained.Reset();
            queued++;
            queue.Enqueue((level == LogLevel.Error, line));
        }
        pending.Release();
    }

    private static void StartWriter()
    {
        lock (gate)
        {
            if (writer is not null) return;
            writer = new Thread(WriteLines) { IsBackground = true, Name = "Log writer", Priority = ThreadPriority.BelowNormal };
            writer.Start();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromMilliseconds(500));
        }
    }

    private static void WriteLines()
    {
        while (true)
        {
            pending.Wait();
            lock (gate)
            {
                while (queue.TryDequeue(out var item))
                {
                    try
                    {
                        if (console) (item.Error ? System.Console.Error : System.Console.Out).WriteLine(item.Line);
                    }
                    catch (IOException) { /* a console that fails drops the line, never the program */ }
                    catch (ObjectDisposedException) { }
                    try { file?.WriteLine(item.Line); }
                    catch (IOException e) { DropFile(e); }
                    catch (ObjectDisposedException) { }
                    Interlocked.Decrement(ref waiting);
                    Interlocked.Increment(ref written);
                }
                ReportDropped();
                try { file?.Flush(); }
                catch (IOException e) { DropFile(e); }
                catch (ObjectDisposedException) { }
            }
            lock (queue)
            {
                if (Interlocked.Read(ref written) == queued) drained.Set();
            }
        }
    }

    // Once, after the writer got through what waited: how many lines were lost while it could not write.
    // Called under the gate.
    private static void ReportDropped()
    {
        long lost = Interlocked.Exchange(ref dropped, 0);
        if (lost == 0) return;
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(LogLevel.Warning)}] {lost} log {(lost == 1 ? "line was" : "lines were")} dropped: the console or the log file did not keep up.";
        try { if (console) System.Console.Error.WriteLine(line); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        try { file?.WriteLine(line); }
        catch (IOException e) { DropFile(e); }
        catch (ObjectDisposedException) { }
    }

    // A full disk must not end the kit through its own log: go on with the console only. Called under the gate.
    private static void DropFile(IOException e)
    {
        try { file?.Dispose(); }
        catch (IOException) { } // its flush fails the same way
        file = null;
        try { System.Console.Error.WriteLine($"The log file cannot be written ({e.Message}); logging to the console only."); }
        catch (IOException) { }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
