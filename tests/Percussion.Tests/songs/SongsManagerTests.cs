/*
 * Checks the list of saved songs, which SongsManager keeps as XML in the preferences under
 * "SongsManager", and how it is brought into line with the song files on disk. A test seeds a
 * preferences store, starts a game on it, and compares the songs in memory with the text stored.
 * SongsManager.Instance belongs to the running game, so it is used only after the start. Two games
 * run one after the other on the same store stand for a restart. Song files that the list lacks
 * are picked up at the end of the first frame, so those tests also step the host once.
 */
using System.Xml.Linq;
using Kestrom.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs;

public sealed class SongsManagerTests
{
    /// <summary>
    /// The exact text the serializer stores for no songs, with \n line ends; stored text goes
    /// through Normalised before it is compared with this.
    /// </summary>
    private const string EmptyList =
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n" +
        "<ArrayOfSong xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" />";

    /// <summary>
    /// The song carries hits so that a test can show they stay out of the stored list. Its length
    /// is whatever the caller gives and is not derived from the hits.
    /// </summary>
    private static Song Recorded(string name, int seconds) =>
        new(name, new List<Drum> { new(SoundNames.Kick1, 0.5f), new(SoundNames.SnareDrum1, 0.25f) }, seconds);

    /// <summary>
    /// The line ends in the stored XML can differ by platform, so both forms are brought to \n.
    /// </summary>
    private static string Normalised(string xml) => xml.Replace("\r\n", "\n");

    [Fact]
    public void TheFirstStartStoresAnEmptyList()
    {
        using var game = new TestGame();
        game.Start();

        Assert.Empty(SongsManager.Instance.songs);
        Assert.Equal(EmptyList, Normalised(game.Stored("SongsManager")));
        Assert.Equal(1, game.Prefs.SaveCount);
        Assert.True(game.Host.Logged("Save SongsManager"));
    }

    [Fact]
    public void AStoredEmptyListIsUsedAsItIsAndNothingIsWrittenAtStart()
    {
        // Means the same as EmptyList but is spelled differently, so even a rewrite with equal
        // content would show.
        const string stored = "<ArrayOfSong/>";
        using var game = TestGame.WithStored(("SongsManager", stored));
        game.Start();

        Assert.Empty(SongsManager.Instance.songs);
        Assert.Equal(stored, game.Stored("SongsManager"));
        Assert.Equal(0, game.Prefs.SaveCount);
    }

    /// <summary>
    /// Five ways to fail: no XML at all, a cut-off document, another root element, a time that is
    /// not a number, and a DTD with an entity. A list is taken whole or not at all: "Beat" can be
    /// read in the second and fourth, yet no song is kept from them.
    /// </summary>
    [Theory]
    [InlineData("this is not xml")]
    [InlineData("<ArrayOfSong><Song><songName>Beat</songName>")]
    [InlineData("<Settings />")]
    [InlineData("<ArrayOfSong><Song><songName>Beat</songName><songTime>ten</songTime></Song></ArrayOfSong>")]
    [InlineData("<!DOCTYPE ArrayOfSong [ <!ENTITY n \"Beat\"> ]><ArrayOfSong><Song><songName>&n;</songName></Song></ArrayOfSong>")]
    public void AnUnreadableListIsKeptUnderAnotherKeyAndReplacedByAnEmptyOne(string stored)
    {
        using var game = TestGame.WithStored(("SongsManager", stored));
        game.Start();

        Assert.Empty(SongsManager.Instance.songs);
        Assert.Equal(EmptyList, Normalised(game.Stored("SongsManager")));
        Assert.Equal(stored, game.Stored("SongsManager.damaged"));
        Assert.Contains(game.Host.Log, l => l.Level == LogLevel.Error && l.Text.Contains("\"SongsManager.damaged\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondDamagedListDoesNotOverwriteTheFirstKeptCopy()
    {
        using var game = TestGame.WithStored(("SongsManager", "<ArrayOfSong><Song>"), ("SongsManager.damaged", "first"));
        // The key for the kept copy is already taken, so the new one goes to the next free name,
        // with "-2" added, and both texts survive.
        game.Start();

        Assert.Equal("first", game.Stored("SongsManager.damaged"));
        Assert.Equal("<ArrayOfSong><Song>", game.Stored("SongsManager.damaged-2"));
    }

    [Fact]
    public void ASavedSongIsInThePreferencesFileWhenItsWriteSucceeds()
    {
        // The index of the recordings must not wait for the deferred write: a kill right after would lose it.
        var dir = Directory.CreateTempSubdirectory("kestrom-songs-").FullName;
        var file = Path.Combine(dir, "preferences.xml");
        try
        {
            using var game = new TestGame(new XmlFilePreferencesStore(file));
            game.Start();
            // AddSong returns an object for the pending write; its Succeeded is read only after a
            // frame has run.
            var write = SongsManager.Instance.AddSong(Recorded("Groove", 12));
            game.Host.Step();

            Assert.True(write.Succeeded);
            // A second store opened on the same file has to read the disk, so the first store's
            // memory cannot answer for it. The game is still running here, so a save made at
            // shutdown cannot be what put the song there.
            Assert.Contains("<songName>Groove</songName>", new XmlFilePreferencesStore(file).GetString("SongsManager"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void SongsAreStoredInTheOrderTheyWereAddedWithoutTheirHits()
    {
        // Lives longer than both games below: the second one starts from what the first one
        // stored.
        var prefs = new MemoryPreferencesStore();
        using (var game = new TestGame(prefs))
        {
            game.Start();
            SongsManager.Instance.AddSong(Recorded("A", 3));
            SongsManager.Instance.AddSong(Recorded("B", 240));

            Assert.Equal(
                "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n" +
                "<ArrayOfSong xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n" +
                "  <Song>\n" +
                "    <songName>A</songName>\n" +
                "    <songTime>3</songTime>\n" +
                "  </Song>\n" +
                "  <Song>\n" +
                "    <songName>B</songName>\n" +
                "    <songTime>240</songTime>\n" +
                "  </Song>\n" +
                "</ArrayOfSong>",
                Normalised(game.Stored("SongsManager")));
            // Looks at element names rather than searching the text, so a song's name could not
            // cause a false match.
            var names = XDocument.Parse(game.Stored("SongsManager")).Descendants().Select(e => e.Name.LocalName).ToHashSet();
            Assert.DoesNotContain("DrumList", names);
            Assert.DoesNotContain("Drum", names);
            Assert.DoesNotContain("DrumNumber", names);
            Assert.DoesNotContain("TimeStamp", names);
            Assert.Same(SongsManager.Instance.songs[1], SongsManager.Instance.GetSong("B"));
        }

        using (var game = new TestGame(prefs))
        {
            game.Start();
            var songs = SongsManager.Instance.songs;
            Assert.Equal(["A", "B"], songs.Select(s => s.songName));
            Assert.Equal([3, 240], songs.Select(s => s.songTime));
            // A loaded entry has a null DrumList, not an empty one: the hits are in the song's own
            // file, and code that takes a song from this list must load them first.
            Assert.All(songs, s => Assert.Null(s.DrumList));
        }
    }

    [Fact]
    public void RemovingAnUnknownNameChangesNothingButStillRewritesTheList()
    {
        using var game = new TestGame();
        game.Start();
        SongsManager.Instance.AddSong(Recorded("Beat", 10));
        var before = game.Stored("SongsManager");
        // Counted after the add, so the difference below is the removal alone.
        int saves = game.Prefs.SaveCount;

        SongsManager.Instance.RemoveSong("Unknown");

        Assert.Single(SongsManager.Instance.songs);
        Assert.Equal(before, game.Stored("SongsManager"));
        Assert.Equal(saves + 1, game.Prefs.SaveCount);
    }

    [Fact]
    public void RemovingByNameTakesTheFirstMatchAndBySongThatVeryObject()
    {
        using var game = new TestGame();
        game.Start();
        var list = SongsManager.Instance;
        var first = Recorded("Twin", 1);
        var second = Recorded("Twin", 2);
        var other = Recorded("Other", 3);
        list.AddSong(first);
        list.AddSong(second);
        list.AddSong(other);

        list.RemoveSong(new Song("Other", new List<Drum>(), 3)); // equal, but not the same object
        Assert.Equal(3, list.songs.Count);

        // The later of two songs with one name: a removal that went by name would take the first
        // and leave this one.
        list.RemoveSong(second);
        Assert.Equal(new[] { first, other }, list.songs);

        // Only the first "Twin" is left by now, so this also empties the stored text of that name.
        list.RemoveSong("Twin");
        Assert.Equal(new[] { other }, list.songs);
        Assert.DoesNotContain("Twin", game.Stored("SongsManager"));
    }

    /// <summary>
    /// Letter case and a trailing space both count here, unlike the search for song files, which
    /// ignores case.
    /// </summary>
    [Fact]
    public void SongNamesAreMatchedExactly()
    {
        using var game = new TestGame();
        game.Start();
        SongsManager.Instance.AddSong(Recorded("Beat", 10));

        Assert.NotNull(SongsManager.Instance.GetSong("Beat"));
        Assert.Null(SongsManager.Instance.GetSong("beat"));
        Assert.Null(SongsManager.Instance.GetSong("Beat "));
        SongsManager.Instance.RemoveSong("BEAT");
        Assert.Single(SongsManager.Instance.songs);
    }

    [Fact]
    public void ASongTheListCannotStoreIsRefusedAndTheListStaysAsStored()
    {
        using var game = new TestGame();
        game.Start();
        SongsManager.Instance.AddSong(Recorded("Beat", 10));
        var before = game.Stored("SongsManager");

        // U+0001 is not allowed in XML 1.0, not even escaped, so the serializer fails. The song
        // must then be taken out of the list in memory again, or every later save would fail on it
        // too.
        Assert.Throws<InvalidOperationException>(() => SongsManager.Instance.AddSong(Recorded("Bad\u0001Name", 4)));

        Assert.Equal(["Beat"], SongsManager.Instance.songs.Select(s => s.songName));
        Assert.Equal(before, game.Stored("SongsManager"));
        Assert.True(game.Host.Logged("could not be saved"));
    }

    [Fact]
    public void AListWrittenByAnotherSerializerLoadsWithAbsentNamesAndWithoutNilEntries()
    {
        const string stored =
            "<ArrayOfSong xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">" +
            "<Song><songTime>5</songTime></Song>" +
            "<Song xsi:nil=\"true\" />" +
            "<Song><songName>Groove</songName><songTime>7</songTime></Song>" +
            "</ArrayOfSong>";
        using var game = TestGame.WithStored(("SongsManager", stored));
        game.Start();

        var songs = SongsManager.Instance.songs;
        // Three entries give two songs: the one without a name stays, with a null songName, and
        // the nil one is dropped, which moves "Groove" to index 1. GetSong has to get past the
        // null name to reach it.
        Assert.Equal(2, songs.Count);
        Assert.Null(songs[0].songName);
        Assert.Equal(5, songs[0].songTime);
        Assert.Same(songs[1], SongsManager.Instance.GetSong("Groove"));
        // Dropping the nil entry is not a reason to write the list back at start.
        Assert.Equal(0, game.Prefs.SaveCount);
    }

    // A save writes the song's file and then the list: a crash between the two, or a damaged list, leaves
    // whole takes on disk that no list shows. They are listed again at the next start, after the stored ones.
    [Theory]
    [InlineData("<ArrayOfSong><Song><songName>Kept</songName><songTime>3</songTime></Song></ArrayOfSong>", new[] { "Kept", "Lost" })]
    [InlineData("<ArrayOfSong><Song>", new[] { "Kept", "Lost" })]
    public void SongFilesMissingFromTheListAreListedAgainAtStart(string stored, string[] expected)
    {
        using var game = TestGame.WithStored(("SongsManager", stored));
        // Lasts 1 + 2 = 3 s, the same as the time in the stored list of the first case.
        SongFiles.Write("Kept", [new Drum(SoundNames.Kick1, 1f), new Drum(SoundNames.SnareDrum1, 2f)]);
        // Two minutes older than "Lost", so the write times of the two files are clearly apart.
        File.SetLastWriteTimeUtc(SongFiles.PathOf("Kept")!, DateTime.UtcNow.AddMinutes(-2));
        SongFiles.Write("Lost", [new Drum(SoundNames.Kick1, 0.5f), new Drum(SoundNames.Crash1, 74.3f)]);
        // Neither a song without hits nor a file that is not a .data song may turn up in the list.
        SongFiles.Write("Nothing", []);
        File.WriteAllText(Path.Combine(SongFiles.Folder, "notes.txt"), "not a song");
        game.Start();
        // Before the first frame the list holds only what the stored text gave: "Kept" in the
        // first case, nothing in the damaged one.
        Assert.Equal(stored.Contains("Kept", StringComparison.Ordinal) ? ["Kept"] : [], SongsManager.Instance.songs.Select(s => s.songName));
        game.Host.Step();   // read at the end of the first frame, not before it

        Assert.Equal(expected, SongsManager.Instance.songs.Select(s => s.songName));
        // The time is worked out from the hits in the file: 0.5 + 74.3 = 74.8 s, listed as 75
        // whole seconds.
        Assert.Equal(75, SongsManager.Instance.GetSong("Lost")!.songTime);
        Assert.Contains("<songName>Lost</songName>", game.Stored("SongsManager"), StringComparison.Ordinal);
        Assert.Contains(game.Host.Log, l => l.Level == LogLevel.Info && l.Text.Contains("\"Lost\"", StringComparison.Ordinal));
    }

    // A song file copied in from elsewhere may have a name the list's XML cannot hold (a valid file name on
    // Linux): listing it again must not make every start fail; it stays on disk, with one line that says so.
    [Fact]
    public void AnUnlistedSongFileWhoseNameTheListCannotHoldIsLeftOnDiskAndTheStartGoesOn()
    {
        using var game = TestGame.WithStored(("SongsManager", "<ArrayOfSong />"));
        SongFiles.Write("Lost", [new Drum(SoundNames.Kick1, 0.5f)]);
        // U+FFFE is accepted in a file name here but is not a valid XML character, so the song can
        // be written to disk and not to the list.
        SongFiles.Write("Odd\uFFFEName", [new Drum(SoundNames.Kick1, 0.5f)]);
        game.Start();
        game.Host.Step();

        // The name that fails must not take the other song with it: "Lost" is listed and stored
        // all the same.
        Assert.Equal(["Lost"], SongsManager.Instance.songs.Select(s => s.songName));
        Assert.Contains("<songName>Lost</songName>", game.Stored("SongsManager"), StringComparison.Ordinal);
        Assert.True(File.Exists(SongFiles.PathOf("Odd\uFFFEName")));
        Assert.Contains(game.Host.Log, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be listed", StringComparison.Ordinal));
    }

    // Thousands of damaged files once cost seconds and a line each at every start. Each is named once; later
    // starts pass over it unopened, until it changes.
    [Fact]
    public void ADamagedUnlistedFileIsNamedOnceAndPassedOverAtLaterStartsUntilItChanges()
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetString("SongsManager", "<ArrayOfSong />");
        var folder = Directory.CreateTempSubdirectory("kestrom-damaged-").FullName;
        // One whole run of the game on the shared preferences and folder, from install to the end
        // of the first frame. Returns how many damaged files that run named in the log.
        int Start(Action? before = null)
        {
            using var host = new Kestrom.Engine.Hosting.HeadlessHost(new() { Preferences = prefs, DataDirectory = folder, DevelopmentBuild = true });
            Kestrom.Percussion.Scene.PercussionGame.Install(host.Runtime);
            // Runs after the install, when SongFiles has a host to take its folder from, and
            // before the first frame, which looks for unlisted files.
            before?.Invoke();
            // The value is not needed: reading Instance is what brings the game manager to life.
            _ = GameManager.Instance;
            host.Step();
            return host.Log.Count(l => l.Level == LogLevel.Error && l.Text.Contains("passed over at later starts", StringComparison.Ordinal));
        }
        try
        {
            int first = Start(() =>
            {
                Directory.CreateDirectory(SongFiles.Folder);
                foreach (var name in (string[])["Bad1", "Bad2", "Bad3"]) File.WriteAllBytes(SongFiles.PathOf(name)!, [0, 1, 2, 3]);
                SongFiles.Write("Good", [new Drum(SoundNames.Kick1, 0.5f)]);
            });
            int second = Start();
            // Five bytes in place of four, so the file differs in length as well and the test does
            // not depend on how fine the disk's time stamps are.
            int changed = Start(() => File.WriteAllBytes(SongFiles.PathOf("Bad2")!, [9, 9, 9, 9, 9]));

            // The first start names all three, the second none, and the third only the file that
            // was changed.
            Assert.Equal((3, 0, 1), (first, second, changed));
            Assert.Contains("Good", prefs.GetString("SongsManager"), StringComparison.Ordinal);
            // Still three after "Bad2" was named a second time: its record was replaced, not added
            // to.
            Assert.Equal(3, new DamagedSongFiles(prefs).Count);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
