/*
 * Runs SongFiles against a real directory on disk, from the check of a name, through the path made
 * of it, to writing, loading, deleting and finding a song. SongFiles is static and takes its
 * folder from the running host, so the HeadlessHost made with the test object has to exist before
 * the first call. xUnit builds a new object for each test case, which gives each case its own host
 * and log. Results are read in two places: what the call returned, and what it left in the folder
 * or in the log's error lines.
 */
using Kestrom.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Hosting;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs.SongFile;

public sealed class SongFilesTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Makes the data directory but not DrumSongs inside it: some tests need that folder to be
    /// absent, and one puts a plain file in its place.
    /// </summary>
    public SongFilesTests() => Directory.CreateDirectory(host.Places.DataDirectory);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Shared by all tests here, so no test may change it. The delays are exact in binary (0.5,
    /// 0.25, 1.25), which lets them be compared without a tolerance after a round trip.
    /// </summary>
    private static readonly List<Drum> Three = new() { new(SoundNames.Kick1, 0.5f), new(SoundNames.SnareDrum1, 0.25f), new(SoundNames.Kick1, 1.25f) };

    /// <summary>
    /// Counts from the host's creation, so a test that makes two failing calls sees the sum of
    /// both.
    /// </summary>
    private int Errors => host.Log.Count(l => l.Level == LogLevel.Error);

    /// <summary>
    /// Several of these are near misses of the refused names: CONSOLE and nul1 only begin like a
    /// device name, COM10 and LPT0 lie outside the digits 1 to 9, and the dots in "a.b" and
    /// ".hidden" are not at the end.
    /// </summary>
    [Theory]
    [InlineData("Beat")]
    [InlineData("My song 2")]
    [InlineData("a.b")]
    [InlineData(".hidden")]
    [InlineData("Ünïcødé — ½")]
    [InlineData("drums \U0001F941")] // a surrogate pair is whole text
    [InlineData("CONSOLE")]
    [InlineData("COM10")]
    [InlineData("LPT0")]
    [InlineData("nul1")]
    [InlineData("17 characters ok!")]
    public void NamesThatAreFileNamesEverywhereAreValid(string name) => Assert.True(SongFiles.IsValidFileName(name), name);

    /// <summary>
    /// A device name stays reserved in any letter case, with an extension ("Con.txt"), with a space
    /// before the extension ("COM1 .txt") and with a superscript digit. A final dot or space is
    /// refused because Windows drops it, so the file would get another name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("a\0b")]
    [InlineData("C:beat")]
    [InlineData("<beat>")]
    [InlineData("say \"hi\"")]
    [InlineData("a|b")]
    [InlineData("why?")]
    [InlineData("*")]
    [InlineData("tab\there")]
    [InlineData("line\nbreak")]
    [InlineData("del\u007f")]
    [InlineData("c1\u0085")]
    [InlineData("end.")]
    [InlineData("end ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("CON")]
    [InlineData("con")]
    [InlineData("Con.txt")]
    [InlineData("NUL.data")]
    [InlineData("PRN")]
    [InlineData("aux")]
    [InlineData("COM1")]
    [InlineData("com9.x")]
    [InlineData("LPT5")]
    [InlineData("COM1 .txt")]
    [InlineData("COM\u00B9")]
    [InlineData("song\u202Ekcap")]    // shows as "songpack" in a list: the marks that reorder text disguise a name
    [InlineData("a\u2066b\u2069")]
    [InlineData("rtl\u200F")]
    public void NamesThatAnyDesktopDiskRefusesOrChangesAreNotValid(string name) => Assert.False(SongFiles.IsValidFileName(name));

    [Fact]
    public void NamesWithALoneSurrogateAreNotValid()
    {
        // Built here: test-case attributes would turn a lone surrogate into U+FFFD on the way in.
        const char high = '\uD83E', low = '\uDD41';
        // The five ways to break a pair: high at the end, low at the start, high before a letter,
        // the two swapped, and a stray high before a whole pair. The failure message prints code
        // units in hex, since a lone surrogate has no printable form.
        foreach (var name in new[] { "lone " + high, low + " lone", "a" + high + "b", "" + low + high, "" + high + high + low })
            Assert.False(SongFiles.IsValidFileName(name), string.Join(' ', name.Select(c => ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture))));
        // The same two units in the right order pass, so the refusals above come from the pairing
        // and not from the character.
        Assert.True(SongFiles.IsValidFileName("" + high + low));
    }

    /// <summary>
    /// The extension is added before the path is resolved, so ".." becomes the plain file name
    /// "...data", while "../.." becomes "../...data" and leaves the folder. What counts is where
    /// the path ends: "a/../Take" comes back inside and is given, "sub/../../Outside" is not.
    /// </summary>
    [Theory]
    [InlineData("Intro", "Intro.data")]
    [InlineData("sub/Take", "sub/Take.data")]
    [InlineData("a/../Take", "Take.data")]
    [InlineData("../Outside", null)]
    [InlineData("sub/../../Outside", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("..", "...data")]
    [InlineData("../..", null)]
    [InlineData("bad\0name", null)]
    public void APathIsGivenOnlyInsideTheFolder(string name, string? relative)
    {
        var expected = relative is null ? null : Path.GetFullPath(Path.Combine(SongFiles.Folder, relative));
        Assert.Equal(expected, SongFiles.PathOf(name));
    }

    [Fact]
    public void TheFolderIsDrumSongsInTheDataDirectory()
    {
        Assert.Equal(host.Places.DataDirectory + "/DrumSongs", SongFiles.Folder);
        Assert.Equal("DrumSongs", MidiPlayer.FOLDER_NAME);
    }

    [Fact]
    public void AWrittenSongLoadsBackWithTheSameHitsInOrderAndLeavesNothingElse()
    {
        SongFiles.Write("Intro", Three);

        var hits = SongFiles.Load("Intro");

        Assert.Equal(Three.Select(h => (h.DrumNumber, h.TimeStamp)), hits.Select(h => (h.DrumNumber, h.TimeStamp)));
        Assert.NotSame(Three, hits);
        // The only entry is the song itself, so the temporary file of the write is gone.
        Assert.Equal(["Intro.data"], SongFolder.Entries());
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void WritingAgainReplacesTheFileWhole()
    {
        SongFiles.Write("Intro", Three);
        // One hit over three: if anything of the longer first song survived, the load below would
        // show it.
        SongFiles.Write("Intro", [new Drum(SoundNames.Crash1, 2f)]);

        Assert.Equal([(SoundNames.Crash1, 2f)], SongFiles.Load("Intro").Select(h => (h.DrumNumber, h.TimeStamp)));
        Assert.Equal(["Intro.data"], SongFolder.Entries());
    }

    [Fact]
    public void ATemporaryFileLeftByAKilledWriteIsRemovedByTheNextWrite()
    {
        Directory.CreateDirectory(SongFiles.Folder);
        var leftover = Path.Combine(SongFiles.Folder, ".saving-0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllBytes(leftover, new byte[10]);
        // Guards the test itself: if the naming pattern changed, the leftover would no longer be
        // one that the next write looks for.
        Assert.True(SongFiles.IsTemporaryFileName(Path.GetFileName(leftover)));

        SongFiles.Write("Next", Three);

        Assert.Equal(["Next.data"], SongFolder.Entries());
    }

    [Fact]
    public void AFailedWriteThrowsAndLeavesNoTemporaryFile()
    {
        // A folder where the file should go: the rename over it fails after the temporary file was written.
        Directory.CreateDirectory(Path.Combine(SongFiles.Folder, "Blocked.data"));

        Assert.ThrowsAny<IOException>(() => SongFiles.Write("Blocked", Three));
        Assert.Equal(["Blocked.data"], SongFolder.Entries());
    }

    [Fact]
    public void AFolderThatCannotBeCreatedFailsTheWrite()
    {
        File.WriteAllText(SongFiles.Folder, "a file where the folder should be");

        Assert.ThrowsAny<IOException>(() => SongFiles.Write("Intro", Three));
    }

    /// <summary>
    /// Write is stricter than PathOf, which does give a path for "sub/Take": here a name with a
    /// folder in it is an ArgumentException, thrown before anything is created.
    /// </summary>
    [Theory]
    [InlineData("../Outside")]
    [InlineData("sub/Take")]
    [InlineData("bad\0name")]
    public void AWriteGoesNowhereButIntoTheFolderItself(string name)
    {
        Assert.Throws<ArgumentException>(() => SongFiles.Write(name, Three));
        Assert.False(File.Exists(Path.Combine(host.Places.DataDirectory, "Outside.data")));
        Assert.Empty(SongFolder.Entries());
    }

    [Theory]
    [InlineData(1e5f)]
    [InlineData(3e38f)]
    [InlineData(251f)]
    public void ASongLongerThanAnyTakeIsDamagedAndPlaysAsEmptyWithOneLine(float lateDelay)
    {
        // The write accepts the song; the limit is applied on reading, to the sum of the delays.
        // The closest case is 0.5 + 251 = 251.5 s.
        SongFiles.Write("Long", new List<Drum> { new(SoundNames.Kick1, 0.5f), new(SoundNames.SnareDrum1, lateDelay) });

        Assert.False(SongFiles.TryLoad("Long", out var refused, out var refusal));
        Assert.Empty(refused);
        Assert.Contains("longer than the 250 s a take can be", refusal);
        Assert.Empty(SongFiles.Load("Long"));
        // One line in total after both TryLoad and Load, so the same damage is not reported twice.
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void AFullLengthTakeOfManyHitsIsNoDamage()
    {
        // 240 s in 9,600 single-precision delays of 25 ms: their sum drifts, and must stay inside the margin.
        var hits = Enumerable.Range(0, 9600).Select(_ => new Drum(SoundNames.Kick1, 0.025f)).ToList();
        SongFiles.Write("Full", hits);

        Assert.True(SongFiles.TryLoad("Full", out var loaded, out var refusal), refusal);
        Assert.Equal(9600, loaded.Count);
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void AMissingFileIsAnEmptySongWithoutAnError()
    {
        var hits = SongFiles.Load("Nothing");

        Assert.NotNull(hits);
        Assert.Empty(hits);
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void ANameLeadingOutsideTheFolderIsNeitherReadNorDeleted()
    {
        var outside = Path.Combine(host.Places.DataDirectory, "Outside.data");
        // A whole, readable song, so the empty result below can only come from the refused path
        // and not from bad content.
        File.WriteAllBytes(outside, SongFileWriter.ToBytes(Three));

        Assert.Empty(SongFiles.Load("../Outside"));
        Assert.False(SongFiles.Delete("../Outside"));
        Assert.True(File.Exists(outside));
        // One error for the load and one for the delete, unlike a missing file, which is silent.
        Assert.Equal(2, Errors);
    }

    [Fact]
    public void DeleteRemovesTheSongsFileAndSaysWhetherThereWasOne()
    {
        SongFiles.Write("Intro", Three);
        SongFiles.Write("Other", Three);

        Assert.True(SongFiles.Delete("Intro"));
        // Deleting what is no longer there answers false and logs nothing.
        Assert.False(SongFiles.Delete("Intro"));
        Assert.False(SongFiles.Delete("Never"));
        Assert.Equal(["Other.data"], SongFolder.Entries());
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void AFileIsFoundWhateverTheCaseOfItsName()
    {
        Assert.False(SongFiles.ExistsIgnoringCase("Beat")); // no folder yet
        SongFiles.Write("Beat", Three);

        Assert.True(SongFiles.ExistsIgnoringCase("Beat"));
        Assert.True(SongFiles.ExistsIgnoringCase("beat"));
        Assert.True(SongFiles.ExistsIgnoringCase("BEAT"));
        // One letter more and one letter less: the whole name is compared, not its beginning.
        Assert.False(SongFiles.ExistsIgnoringCase("Beats"));
        Assert.False(SongFiles.ExistsIgnoringCase("Bea"));
    }
}
