/*
 * Checks that Logger prints its lines in call order from a thread other than the caller's. The
 * test swaps both console writers for one recording writer, logs three lines, waits on
 * Logger.Flush and then reads the recorded text and thread ids. Console is shared by the whole
 * process, so the finally block restores both writers.
 */
using System.Text;
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Tests.Diagnostics;

public sealed class LoggerTests
{
    /// <summary>A console writer that notes which thread writes to it.</summary>
    private sealed class WatchedConsole : TextWriter
    {
        public readonly List<(int Thread, string Line)> Lines = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void WriteLine(string? value)
        {
            lock (Lines) Lines.Add((Environment.CurrentManagedThreadId, value ?? ""));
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
                // Keeps only the three known messages, as other code may log to the same console
                // meanwhile.
                var mine = watched.Lines.Where(l => l.Line.Contains("] first") || l.Line.Contains("] second") || l.Line.Contains("] third")).ToList();
                Assert.Equal(["first", "second", "third"], mine.Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
                Assert.All(mine, l => Assert.NotEqual(Environment.CurrentManagedThreadId, l.Thread));
            }
        }
        finally
        {
            // Drains queued lines while the recording writer is still in place, even after a
            // failed assertion.
            Logger.Flush(TimeSpan.FromSeconds(10));
            Logger.Console = false;
            Console.SetOut(original);
            Console.SetError(originalError);
        }
    }
}
