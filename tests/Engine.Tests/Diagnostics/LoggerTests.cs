/*
 * Runs the static Logger against replacement console writers: one blocks until released, the other
 * records the thread of each line. Both tests save Console.Out and Console.Error, install their
 * writer, turn Logger.Console on, log, and call Flush to wait for the writer thread before they
 * look at the lines. The finally blocks undo this in turn, since the console and the Logger's
 * counters are shared by the whole process.
 */
using System.Text;
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Tests.Diagnostics;

// The console is the process's: a test that replaces it runs alone, after the parallel ones.
[CollectionDefinition(nameof(ProcessConsole), DisableParallelization = true)]
public sealed class ProcessConsole;

[Collection(nameof(ProcessConsole))]
public sealed class LoggerTests
{
    /// <summary>A console writer that notes which thread writes to it.</summary>
    private sealed class WatchedConsole : TextWriter
    {
        public readonly List<(int Thread, string Line)> Lines = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void WriteLine(string? value)
        {
            // The Logger writes from its own thread while the test reads the list, so both sides
            // take this lock.
            lock (Lines) Lines.Add((Environment.CurrentManagedThreadId, value ?? ""));
        }
    }

    /// <summary>A terminal that stopped reading: every write waits until it is let go.</summary>
    private sealed class StalledConsole : TextWriter
    {
        public readonly ManualResetEventSlim Go = new(false);
        public readonly List<string> Lines = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void WriteLine(string? value)
        {
            // Waiting outside the lock leaves the list free for the test while a write is held.
            Go.Wait();
            lock (Lines) Lines.Add(value ?? "");
        }
    }

    [Fact]
    public void AStalledConsoleNeitherHoldsTheCallerNorGrowsTheQueueAndTheDropIsToldOnceItReadsAgain()
    {
        var original = Console.Out;
        var originalError = Console.Error;
        var stalled = new StalledConsole();
        Console.SetOut(stalled);
        Console.SetError(stalled);
        const int extra = 500;
        try
        {
            Logger.Console = true;
            // Every line returns at once (the test would hang otherwise); past the capacity they are counted.
            for (int i = 0; i < Logger.QueueCapacity + extra; i++) Logger.Info($"line {i}");
            // Both counts are exact: a line already handed to the stalled write still counts as
            // waiting, so no further line slips into its place.
            Assert.Equal(Logger.QueueCapacity, Logger.Waiting);
            Assert.Equal(extra, Logger.Dropped);

            stalled.Go.Set();
            Assert.True(Logger.Flush(TimeSpan.FromSeconds(30)));
            // Logged only after the queue has drained, so it is not dropped itself and must come
            // after the notice about the drop.
            Logger.Info("after");
            Assert.True(Logger.Flush(TimeSpan.FromSeconds(30)));
            lock (stalled.Lines)
            {
                Assert.Equal(Logger.QueueCapacity, stalled.Lines.Count(l => l.Contains("] line ", StringComparison.Ordinal)));
                Assert.Single(stalled.Lines, l => l.Contains($"[warn] {extra} log lines were dropped", StringComparison.Ordinal));
                Assert.EndsWith("] after", stalled.Lines[^1]);
            }
            // Telling of the drop also sets the count back to zero, so the next notice would start
            // afresh.
            Assert.Equal((0, 0L), (Logger.Waiting, Logger.Dropped));
        }
        finally
        {
            // Set again for the case where an assertion failed before the release: the writer
            // thread would still be held and the flush below would run out its time.
            stalled.Go.Set();
            Logger.Flush(TimeSpan.FromSeconds(10));
            Logger.Console = false;
            Console.SetOut(original);
            Console.SetError(originalError);
        }
    }

    [Fact]
    public void LinesReachTheConsoleInOrderFromAWriterThreadNeverOnTheCallerWhichAStalledTerminalWouldHold()
    {
        var original = Console.Out;
        var originalError = Console.Error;
        var watched = new WatchedConsole();
        Console.SetOut(watched);
        Console.SetError(watched);
        try
        {
            Logger.Console = true;
            Logger.Info("first");
            Logger.Error("second");
            Logger.Info("third");
            Assert.True(Logger.Flush(TimeSpan.FromSeconds(10)));
            lock (watched.Lines)
            {
                // Keeps only this test's lines, so that anything else logged meanwhile does not
                // upset the order check.
                var mine = watched.Lines.Where(l => l.Line.Contains("] first") || l.Line.Contains("] second") || l.Line.Contains("] third")).ToList();
                Assert.Equal(["first", "second", "third"], mine.Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
                Assert.All(mine, l => Assert.NotEqual(Environment.CurrentManagedThreadId, l.Thread));
            }
        }
        finally
        {
            // Flushed before the real console returns, so that waiting lines end in the watched
            // writer.
            Logger.Flush(TimeSpan.FromSeconds(10));
            Logger.Console = false;
            Console.SetOut(original);
            Console.SetError(originalError);
        }
    }
}
