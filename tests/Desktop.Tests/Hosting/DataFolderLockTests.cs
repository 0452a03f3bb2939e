using System.Diagnostics;
using Kestrom.Desktop.Hosting;

namespace Kestrom.Desktop.Tests.Hosting;

/// <summary>One kit per data folder: the lock is the system's, so other processes see it and a killed holder
/// leaves none behind. util-linux's flock(1) stands in for another process.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kestrom-lock-").FullName;

    private string LockFile => Path.Combine(folder, DataFolderLock.FileName);

    [Fact]
    public void ASecondKitOnTheFolderIsRefusedUntilTheFirstLetsGo()
    {
        var first = DataFolderLock.TryTake(folder);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryTake(folder));

        first.Dispose();
        using var again = DataFolderLock.TryTake(folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void AnotherProcessSeesTheLock()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (DataFolderLock.TryTake(folder))
            Assert.Equal(1, Flock("-n", LockFile, "true"));
        Assert.Equal(0, Flock("-n", LockFile, "true"));
    }

    [Fact]
    public void AKilledHolderLeavesNoStaleLock()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(LockFile, "");
        // -o: the lock stays with flock(1) itself, not with the command it waits for, so killing flock is the
        // holder dying.
        using var holder = Process.Start(new ProcessStartInfo("flock", ["-o", LockFile, "sleep", "60"]) { UseShellExecute = false })!;
        // Held once flock(1) is in its child: a non-blocking try fails from then on.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Flock("-n", LockFile, "true") == 0 && DateTime.UtcNow < until) Thread.Yield();
        Assert.Null(DataFolderLock.TryTake(folder));

        holder.Kill(entireProcessTree: true);
        holder.WaitForExit();

        using var taken = DataFolderLock.TryTake(folder);
        Assert.NotNull(taken);
    }

    private static int Flock(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("flock", args) { UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
