using System.Diagnostics;
using Kestrom.Desktop.Platform;
using Kestrom.Engine.Persistence;

namespace Kestrom.Desktop.Tests.Persistence;

/// <summary>The preferences store on the desktop's native file calls: what is not a regular file is never read, and never replaced.</summary>
public sealed class FifoAndDevicePreferencesFilesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrom-prefs-special-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PrefsFile => Path.Combine(dir, "preferences.xml");

    /// <summary>Opens the store on another thread: a store that blocks on a FIFO must fail the test, not hang it.</summary>
    private static XmlFilePreferencesStore OpenWithin(string path, TimeSpan limit)
    {
        var task = Task.Run(() => new XmlFilePreferencesStore(path, files: new DiskPreferencesFiles(new LinuxFileCalls())));
        Assert.True(task.Wait(limit), $"opening {path} did not return within {limit.TotalSeconds} s");
        return task.Result;
    }

    public static TheoryData<string> SpecialFiles => new() { "fifo", "/dev/zero", "/dev/urandom", "a link to itself" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void AFifoADeviceOrALinkLoopIsNeverReadAndNeverReplaced(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (what == "fifo") Process.Start("mkfifo", PrefsFile).WaitForExit();
        else File.CreateSymbolicLink(PrefsFile, what == "a link to itself" ? PrefsFile : what);

        var store = OpenWithin(PrefsFile, TimeSpan.FromSeconds(10));
        store.SetString("a", "1");
        Assert.False(store.Flush());

        Assert.False(store.CanSave);
        Assert.Null(store.DamagedCopy);
        Assert.True(what == "fifo" ? File.Exists(PrefsFile) : new FileInfo(PrefsFile).LinkTarget is not null);
    }

    [Fact]
    public void AnEmptyRegularFileIsDamagedNotSpecial()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(PrefsFile, "");
        var store = OpenWithin(PrefsFile, TimeSpan.FromSeconds(10));
        Assert.True(store.CanSave);
        Assert.NotNull(store.DamagedCopy);
    }
}
