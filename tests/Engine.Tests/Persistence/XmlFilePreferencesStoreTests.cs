/*
 * Tests the preferences store and the resource store on the real disk, each test in a temporary
 * directory that is deleted afterwards. A restart is played by opening a second store on the same
 * path, which can know only what reached the file. The coalescing test also sets the clock and
 * steps the writer by hand, so that it can tell a write that waits from one that is due.
 */
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Resources;

namespace Kestrom.Engine.Tests.Persistence;

public sealed class XmlFilePreferencesStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrom-prefs-").FullName;
    private string File_ => Path.Combine(dir, "preferences.xml");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ValuesSurviveARestartWithMarkupAndLineBreaksIntact()
    {
        var a = new XmlFilePreferencesStore(File_);
        // The value is itself XML, with a declaration, an entity and both kinds of line break. XML
        // parsers turn a plain CR LF into LF, so the store must escape the CR for the two values
        // to compare equal.
        a.SetString("Settings", "<?xml version=\"1.0\" encoding=\"utf-16\"?>\r\n<Settings>\n  <x>&amp;</x>\n</Settings>");
        a.SetString("Empty", "");
        a.Save();
        Assert.True(a.Flush());
        Assert.False(File.Exists(File_ + ".tmp"));
        var b = new XmlFilePreferencesStore(File_);
        Assert.Equal(a.GetString("Settings"), b.GetString("Settings"));
        // HasKey tells a stored empty string from a missing key, which GetString would answer with
        // its fallback.
        Assert.True(b.HasKey("Empty"));
        Assert.Contains("<entry key=\"Settings\">", File.ReadAllText(File_));
    }

    [Fact]
    public void SaveWritesOnlyWhenSomethingChanged()
    {
        var a = new XmlFilePreferencesStore(File_);
        a.SetString("k", "v");
        Assert.True(a.Flush());
        var b = new XmlFilePreferencesStore(File_);
        var stamp = File.GetLastWriteTimeUtc(File_);
        // Setting the value that was loaded is no change: Flush still returns true, but nothing is
        // written and the file keeps its time.
        b.SetString("k", "v");
        b.Save();
        Assert.True(b.Flush());
        Assert.Equal(0, b.SaveCount);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(File_));
    }

    /// <summary>
    /// An unclosed root, no XML at all, a wrong root element, and a well-formed file with a
    /// DOCTYPE. The first and last hold an entry "a" that must not be taken over.
    /// </summary>
    [Theory]
    [InlineData("<preferences><entry key=\"a\">1</entry>")]
    [InlineData("not xml at all")]
    [InlineData("<other/>")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE p [<!ENTITY e \"x\">]><preferences><entry key=\"a\">&e;</entry></preferences>")]
    public void ADamagedFileIsKeptAsideLoggedAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(File_, content);
        using var log = new Kestrom.Engine.Tests.Audio.LogRecorder();
        var s = new XmlFilePreferencesStore(File_);
        Assert.False(s.HasKey("a"));
        Assert.NotNull(s.DamagedCopy);
        Assert.Equal(content, File.ReadAllText(s.DamagedCopy!));
        Assert.Contains(log.Errors, e => e.Contains("damaged"));
        // With the damaged file kept aside its path is free again, so saving goes on as usual.
        s.SetString("a", "2");
        Assert.True(s.Flush());
        Assert.Equal("2", new XmlFilePreferencesStore(File_).GetString("a"));
    }
}

public sealed class FileResourceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrom-res-").FullName;
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void FindsByPathWithOrWithoutExtensionListsInOrderAndNeverLeavesTheRoot()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Audio", "Drums"));
        File.WriteAllText(Path.Combine(dir, "Audio", "Drums", "Kick1.wav"), "k");
        File.WriteAllText(Path.Combine(dir, "Audio", "Drums", "Crash1.wav"), "c");
        File.WriteAllText(Path.Combine(dir, "Audio", "Demo.mid"), "m");
        // This file really exists one level above the root, so the null for it below shows a
        // refusal, not a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside.txt"), "secret");
        var store = new FileResourceStore(dir);
        Assert.Equal("k", store.LoadText("Audio/Drums/Kick1"));
        Assert.Equal("m", store.LoadText("Audio/Demo.mid"));
        // Kick1 was created first, so the order comes from sorting by name; the names carry no
        // extension.
        Assert.Equal(["Crash1", "Kick1"], store.List("Audio/Drums", ".wav")!.Select(e => e.Name));
        // A folder that does not exist gives null, not an empty list.
        Assert.Null(store.List("Audio/None"));
        Assert.Null(store.LoadText("../outside.txt"));
        // Path.Combine drops the root when the second path is absolute, so joining the two would
        // not be enough to stay inside.
        Assert.Null(store.LoadText("/etc/passwd"));
    }
}

public sealed class PreferencesWriteCoalescingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrom-prefs-").FullName;
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void WritesWithinTheIntervalWaitAndTheLastValueAlwaysReachesTheFile()
    {
        var now = TimeSpan.FromSeconds(10);
        var path = Path.Combine(dir, "preferences.xml");
        var store = new XmlFilePreferencesStore(path, () => now, backgroundWrites: false);
        store.SetString("volume", "0.1");
        store.Save();
        // Nothing has been written yet, so the first Save is due at once and gives the writer
        // work. SaveCount goes up once FlushIfDue has taken in the result.
        Assert.True(store.StepWriter());
        store.FlushIfDue();
        Assert.Equal(1, store.SaveCount);
        // Eight changes 16 ms apart, 128 ms in all, fall within the interval after the first
        // write: StepWriter finds nothing to do.
        for (int i = 2; i <= 9; i++)
        {
            now += TimeSpan.FromMilliseconds(16);
            store.SetString("volume", $"0.{i}");
            store.Save();
            store.FlushIfDue();
            Assert.False(store.StepWriter());
        }
        Assert.Equal(1, store.SaveCount);
        Assert.True(store.WritePending);
        // Now 328 ms after the first write, the interval is over, and a single write carries just
        // the last value, 0.9.
        now += TimeSpan.FromMilliseconds(200);
        store.FlushIfDue();
        Assert.True(store.StepWriter());
        store.FlushIfDue();
        Assert.Equal(2, store.SaveCount);
        Assert.False(store.WritePending);
        Assert.Equal("0.9", new XmlFilePreferencesStore(path).GetString("volume"));

        store.SetString("volume", "1");
        store.Save();
        // Neither the clock nor the writer is stepped here: force skips the interval and has
        // written the file by the time it returns.
        store.FlushIfDue(force: true);
        Assert.Equal("1", new XmlFilePreferencesStore(path).GetString("volume"));
    }
}
