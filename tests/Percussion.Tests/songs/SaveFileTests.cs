using Kestrom.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs;

/// <summary>Saving a finished recording through the demo-song player's <c>SaveFile</c>: the song's file,
/// then the songs list, on disk before it reports success; refused names touch nothing.</summary>
public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// directory.
    /// </summary>
    private readonly string prefsDir = Directory.CreateTempSubdirectory("kestrom-save-").FullName;

    /// <summary>
    /// Recursive, because a plain delete throws on a directory that still holds preferences.xml.
    /// </summary>
    public void Dispose() => Directory.Delete(prefsDir, recursive: true);

    /// <summary>
    /// Builds new hits on each call, so a later comparison cannot pass by sharing objects with the
    /// saved song. The times are deliberately out of order (0.5, 0.25, 1.25): a save or load that
    /// sorted them would fail the comparison.
    /// </summary>
    private static List<Drum> ThreeHits() => new() { new(SoundNames.Kick1, 0.5f), new(SoundNames.SnareDrum1, 0.25f), new(SoundNames.Kick1, 1.25f) };

    private static MidiPlayer Player(TestGame game) =>
        game.Runtime.Scene.Add(new SceneObject("MidiPlayer")).AddComponent<MidiPlayer>();

    /// <summary>Saves and, unless it was refused at once, steps frames until the disk has answered and
    /// nothing is left on its way.</summary>
    private static SongSaveState Save(TestGame game, MidiPlayer player, Song song)
    {
        var save = player.SaveFile(song);
        if (save.State == SongSaveState.Refused) return save.State;
        for (int frame = 0; frame < 10 && (!save.IsDone || game.Host.Disk.Pending > 0); frame++) game.Host.Step();
        return save.State;
    }

    private static SongSaveState Save(TestGame game, Song song) => Save(game, Player(game), song);

    private static string[] Listed() => SongsManager.Instance.songs.Select(s => s.songName!).ToArray();

    /// <summary>
    /// Counts over the whole log, so a result of 0 also covers what Start logged.
    /// </summary>
    private static int Errors(TestGame game) => game.Host.Log.Count(l => l.Level == LogLevel.Error);

    [Fact]
    public void ASavedSongHasItsWholeFileAndIsInThePreferencesFileWhenTheSaveReportsSaved()
    {
        var file = Path.Combine(prefsDir, "preferences.xml");
        using var game = new TestGame(new XmlFilePreferencesStore(file));
        game.Start();
        SongsManager.Instance.AddSong(new Song("Older", ThreeHits(), 3));
        var song = new Song("Groove", ThreeHits(), 12);

        Assert.Equal(SongSaveState.Saved, Save(game, song));

        Assert.Equal(["Older", "Groove"], Listed());
        Assert.Same(song, SongsManager.Instance.songs[^1]);
        // Read by a second store, as the next start would: nothing waits in memory.
        Assert.Contains("<songName>Groove</songName>", new XmlFilePreferencesStore(file).GetString("SongsManager"));
        Assert.Equal(ThreeHits().Select(h => (h.DrumNumber, h.TimeStamp)), SongFiles.Load("Groove").Select(h => (h.DrumNumber, h.TimeStamp)));
        Assert.Contains("Groove.data", SongFolder.Entries());
        Assert.Equal(0, Errors(game));
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("a\0b")]
    [InlineData("../up")]
    [InlineData("CON")]
    [InlineData("trailing.")]
    [InlineData("what?")]
    [InlineData("")]
    public void ANameThatIsNoFileNameIsRefusedWithoutTouchingTheDiskOrTheList(string name)
    {
        using var game = new TestGame();
        game.Start();
        int saves = game.Prefs.SaveCount;

        Assert.Equal(SongSaveState.Refused, Save(game, new Song(name, ThreeHits(), 3)));

        Assert.False(Directory.Exists(SongFiles.Folder));
        Assert.Empty(SongsManager.Instance.songs);
        Assert.Equal(saves, game.Prefs.SaveCount);
        Assert.Equal(0, Errors(game));
    }

    [Theory]
    [InlineData("beat")]
    [InlineData("BEAT")]
    [InlineData("Beat")]
    public void ANameAListedSongHasInAnyCaseIsRefusedAndItsFileIsKept(string name)
    {
        using var game = new TestGame();
        game.Start();
        var player = Player(game);
        Assert.Equal(SongSaveState.Saved, Save(game, player, new Song("Beat", ThreeHits(), 3)));

        Assert.Equal(SongSaveState.Refused, Save(game, player, new Song(name, [new Drum(SoundNames.Crash1, 9f)], 9)));

        Assert.Equal(["Beat"], Listed());
        Assert.Equal(["Beat.data"], SongFolder.Entries());
        Assert.Equal(3, SongFiles.Load("Beat").Count);
    }

    [Fact]
    public void ANameAFileInTheFolderHasInAnyCaseIsRefusedAndTheFileIsKept()
    {
        // A file no listed song names (the list was lost, or a save was cut short before the list).
        using var game = new TestGame();
        game.Start();
        Directory.CreateDirectory(SongFiles.Folder);
        var orphan = Path.Combine(SongFiles.Folder, "Solo.data");
        File.WriteAllBytes(orphan, SongFileWriter.ToBytes(ThreeHits()));

        Assert.Equal(SongSaveState.Refused, Save(game, new Song("solo", ThreeHits(), 3)));

        Assert.Empty(SongsManager.Instance.songs);
        Assert.Equal(["Solo.data"], SongFolder.Entries());
    }

    [Fact]
    public void AFileThatCannotBeWrittenFailsWithTheErrorLineAndNoSong()
    {
        using var game = new TestGame();
        game.Start();
        Directory.CreateDirectory(game.Host.Places.DataDirectory);
        File.WriteAllText(SongFiles.Folder, "a file where the folder should be");

        Assert.Equal(SongSaveState.Failed, Save(game, new Song("Groove", ThreeHits(), 12)));

        Assert.Empty(SongsManager.Instance.songs);
        Assert.Single(game.Host.Log, l => l.Level == LogLevel.Error && l.Text.StartsWith("File couldnt be saved! ", StringComparison.Ordinal));
    }

    [Fact]
    public void AListThatCannotReachTheDiskFailsTheSaveButKeepsTheFileAndTheSongForThisRun()
    {
        using var game = new TestGame(new UnflushableStore());
        game.Start();

        Assert.Equal(SongSaveState.Failed, Save(game, new Song("Groove", ThreeHits(), 12)));

        Assert.Equal(["Groove"], Listed());
        Assert.Equal(["Groove.data"], SongFolder.Entries());
        Assert.Contains(game.Host.Log, l => l.Level == LogLevel.Error && l.Text.StartsWith("File couldnt be saved! ", StringComparison.Ordinal));
    }

    [Fact]
    public void ASongTheListCannotStoreLeavesNoFileThatWouldBlockItsName()
    {
        // U+FFFF passes as a file name but XML cannot hold it: the list refuses the song after its file was written.
        using var game = new TestGame();
        game.Start();

        Assert.Equal(SongSaveState.Failed, Save(game, new Song("odd\uFFFF", ThreeHits(), 3)));

        Assert.Empty(SongsManager.Instance.songs);
        Assert.Empty(SongFolder.Entries());
        Assert.Contains(game.Host.Log, l => l.Level == LogLevel.Error && l.Text.StartsWith("File couldnt be saved! ", StringComparison.Ordinal));
    }

    [Fact]
    public void ASongWithoutHitsIsSavedAsAnEmptyList()
    {
        using var game = new TestGame();
        game.Start();

        Assert.Equal(SongSaveState.Saved, Save(game, new Song { songName = "Silence", songTime = 1 }));

        Assert.Empty(SongFiles.Load("Silence"));
        Assert.Equal(0, Errors(game));
    }

    /// <summary>A store whose writes never reach the disk (a full or read-only disk).</summary>
    private sealed class UnflushableStore : IPreferencesStore
    {
        private readonly MemoryPreferencesStore inner = new();
        public string GetString(string key, string fallback = "") => inner.GetString(key, fallback);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public IReadOnlyDictionary<string, string> CopyValues() => inner.CopyValues();
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void Save() { }
        public bool Flush() => false;
        public int SaveCount => 0;
    }
}
