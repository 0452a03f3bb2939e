using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Tests.Persistence;

// The log file is the process's: the test that points it at a full disk runs alone.
[Collection(nameof(Kestrom.Engine.Tests.Diagnostics.ProcessConsole))]
public sealed class LogFileOnAFullDiskTests
{
    [Fact]
    public void ALogFileThatCannotBeWrittenIsDroppedAndLoggingGoesOn()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var log = new Kestrom.Engine.Tests.Audio.LogRecorder();
        try
        {
            // Every write to /dev/full fails with "No space left on device".
            Logger.OpenFile("/dev/full");
            Logger.Info("first line");
            Logger.Error("second line");
            Assert.Equal(["first line", "second line"], log.Lines);
        }
        finally
        {
            Logger.CloseFile();
        }
    }
}
