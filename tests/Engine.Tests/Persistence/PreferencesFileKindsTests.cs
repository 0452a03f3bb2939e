using System.Diagnostics;
using System.Text;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;

namespace Kestrom.Engine.Tests.Persistence;

/// <summary>What the store meets on the real disk at start, with the engine's own file calls: leftovers, a directory,
/// a FIFO, a huge file. FIFOs and devices with the desktop's native calls are tested beside those calls.</summary>
public sealed class PreferencesFileKindsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrom-prefs-").FullName;
    private readonly List<(LogLevel Level, string Text)> log = new();
    private readonly IDisposable logEntry;

    // A log scope of this test's own: tests logging beside it on other threads never reach its list.
    private static IDisposable ListenedScope(Action<LogLevel, string> listen)
    {
        var scope = new LogScope { DevelopmentBuild = true };
        scope.LineWritten += listen;
        return scope.Enter();
    }

    public PreferencesFileKindsTests() => logEntry = ListenedScope((l, t) => { lock (log) log.Add((l, t)); });

    public void Dispose()
    {
        logEntry.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private string PrefsFile => Path.Combine(dir, "preferences.xml");

    private string[] Errors() { lock (log) return log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray(); }

    /// <summary>Opens the store on another thread: a store that blocks on a FIFO must fail the test, not hang it.</summary>
    private static XmlFilePreferencesStore OpenWithin(string path, TimeSpan limit)
    {
        var task = Task.Run(() => new XmlFilePreferencesStore(path));
        // Wait returns false on a timeout, leaving the blocked task behind; an exception from the
        // constructor is rethrown here.
        Assert.True(task.Wait(limit), $"opening {path} did not return within {limit.TotalSeconds} s");
        return task.Result;
    }

    [Fact]
    public void ATemporaryFileLeftByAKilledWriteIsRemovedAtStartAndTheLastWholeFileIsRead()
    {
        File.WriteAllText(PrefsFile, "<preferences><entry key=\"a\">old</entry></preferences>");
        File.WriteAllText(PrefsFile + ".tmp", "<preferences><entry key=\"a\">ne");

        var store = new XmlFilePreferencesStore(PrefsFile);

        Assert.Equal("old", store.GetString("a"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void ADirectoryInPlaceOfTheFileIsSaidOnceAndTheStoreRunsInMemory()
    {
        Directory.CreateDirectory(PrefsFile);
        var store = new XmlFilePreferencesStore(PrefsFile);

        for (int i = 0; i < 5; i++)
        {
            store.SetString("volume", $"0.{i}");
            store.Save();
            store.FlushIfDue();
            Assert.False(store.Flush());
        }

        Assert.Equal("0.4", store.GetString("volume"));
        // Five rounds of failed saving still give one error line.
        var error = Assert.Single(Errors());
        Assert.Contains(PrefsFile, error);
        Assert.Contains("cannot be saved", error);
        Assert.True(Directory.Exists(PrefsFile));
    }

    [Fact]
    public void WithoutTheHostsNativeCallsAFifoStillCannotHangTheStart()
    {
        // The desktop's non-blocking open tells a FIFO from an empty file (its tests cover that); the managed
        // fallback never opens an empty path, so the FIFO reads as an empty, damaged file.
        if (!OperatingSystem.IsLinux()) return;
        Process.Start("mkfifo", PrefsFile).WaitForExit();

        var store = OpenWithin(PrefsFile, TimeSpan.FromSeconds(10));

        Assert.NotNull(store.DamagedCopy);
        store.SetString("a", "1");
        Assert.True(store.Flush());
    }

    [Fact]
    public void AFilePastTheSizeCapIsKeptAsideAsDamagedAndTheStoreStartsEmpty()
    {
        // Valid, and read whole it once cost seconds per setting change: past the cap it is not parsed.
        var big = new StringBuilder("<preferences><entry key=\"a\">");
        // The filler alone equals the cap, so the tags push the file past it. The text is ASCII,
        // so its character count equals the byte length compared below.
        big.Append('x', XmlFilePreferencesStore.MaxFileBytes);
        big.Append("</entry></preferences>");
        File.WriteAllText(PrefsFile, big.ToString());

        var store = new XmlFilePreferencesStore(PrefsFile);

        Assert.False(store.HasKey("a"));
        Assert.NotNull(store.DamagedCopy);
        Assert.Equal(big.Length, new FileInfo(store.DamagedCopy!).Length);
        Assert.Contains("larger than 8 MB", Assert.Single(Errors()));
        // With the old content kept aside, the path can take a new small file, which a second
        // store reads back.
        store.SetString("a", "small");
        Assert.True(store.Flush());
        Assert.Equal("small", new XmlFilePreferencesStore(PrefsFile).GetString("a"));
    }

    [Fact]
    public void AFilePastTheCapKeepsTheEntriesThatFitAndLeavesOutOnlyTheOneThatGrew()
    {
        // A list of about 100,000 songs, between two small records: only the list is too big to keep.
        var big = new StringBuilder("<preferences><entry key=\"Settings\">{\"Volume\":0.5}</entry><entry key=\"SongsManager\">");
        big.Append('s', XmlFilePreferencesStore.MaxFileBytes + 1000);
        big.Append("</entry><entry key=\"Metronome\">96</entry></preferences>");
        File.WriteAllText(PrefsFile, big.ToString());

        var store = new XmlFilePreferencesStore(PrefsFile);

        Assert.Equal("{\"Volume\":0.5}", store.GetString("Settings"));
        Assert.Equal("96", store.GetString("Metronome"));
        Assert.False(store.HasKey("SongsManager"));
        Assert.Equal(big.Length, new FileInfo(store.DamagedCopy!).Length);
        var line = Assert.Single(Errors());
        Assert.Contains("larger than 8 MB", line);
        Assert.Contains("left out: SongsManager (8.0 MB)", line);

        // What was kept is written back as a file the next start reads without a word.
        Assert.True(store.Flush());
        var again = new XmlFilePreferencesStore(PrefsFile);
        Assert.Equal("96", again.GetString("Metronome"));
        Assert.Single(Errors());
    }

    [Fact]
    public void AnEmptyRegularFileIsDamagedNotSpecial()
    {
        File.WriteAllText(PrefsFile, "");
        var store = new XmlFilePreferencesStore(PrefsFile);
        // Zero length alone must not class a file with the FIFO or a device, for which CanSave is
        // false.
        Assert.True(store.CanSave);
        Assert.NotNull(store.DamagedCopy);
    }
}
