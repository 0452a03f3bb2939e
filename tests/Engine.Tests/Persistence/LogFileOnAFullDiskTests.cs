/*
 * Checks that when the log file refuses every write, Logger still hands each line to its
 * subscribers and throws nothing at the caller.
 */
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Tests.Persistence;

public sealed class LogFileOnAFullDiskTests
{
    [Fact]
    public void ALogFileThatCannotBeWrittenIsDroppedAndLoggingGoesOn()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lines = new List<string>();
        Logger.LineWritten += (_, t) => lines.Add(t);
        try
        {
            // Every write to /dev/full fails with "No space left on device".
            Logger.OpenFile("/dev/full");
            Logger.Info("first line");
            Logger.Error("second line");
            Assert.Equal(["first line", "second line"], lines);
        }
        finally
        {
            // Logger is static, so the open file and the subscriber would otherwise carry over
            // into later tests.
            Logger.CloseFile();
            Logger.ResetSubscribers();
        }
    }
}
