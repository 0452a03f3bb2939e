/*
 * Checks what happens to an unnamed percussion take when the kit is ended from outside. Each test
 * drives a simulated game through taps and time steps, calls TakeAtQuit.Keep through Quit, then
 * compares the outcome with the song list, the song files and the disk writer's queue. Holding the
 * disk writer before the quit stands for a process that gets no further frames. The last tests
 * call TakeName.Automatic directly, with a predicate that tells it which names are taken.
 */
using Kestrom.Audio;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Tests.Screens;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs;

/// <summary>A kit ended without a question (a signal, a lost display) keeps the take the player had not
/// named: saved under an automatic name, listed, with one log line, before the call returns.</summary>
public sealed class TakeAtQuitTests : IDisposable
{
    /// <summary>
    /// Month, day, hour and minute go into the automatic name and the 42 seconds do not, so two
    /// takes in one minute collide and need a number.
    /// </summary>
    private static readonly DateTime TenFifteen = new(2027, 1, 3, 10, 15, 42, DateTimeKind.Local);
    private const string AutoName = "Take 01-03 1015";

    private readonly TopPanelGame game = new();

    public void Dispose() => game.Dispose();

    private Kestrom.Engine.Persistence.VirtualDiskWriter Disk => game.Kit.Host.Disk;

    private static string[] Listed => SongsManager.Instance.songs.Select(s => s.songName!).ToArray();

    private TakeAtQuitOutcome Quit() => TakeAtQuit.Keep(game.Runtime, TenFifteen, "SIGHUP");

    /// <summary>
    /// Leaves the take still recording: 0.25 + 0.5 + 1.4 = 2.15 s have passed, which the tests
    /// expect as a song time of 2.
    /// </summary>
    private void PlayTwoHits()
    {
        game.TapRecord();
        game.StepSeconds(0.25);
        game.TapPad(DrumsGUIManager.KickName);
        game.StepSeconds(0.5);
        game.TapPad(DrumsGUIManager.SnareName);
        game.StepSeconds(1.4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATakeUnderWayOrWaitingForItsNameIsSavedListedAndLoggedWithoutTheDiskWriter(bool ended)
    {
        PlayTwoHits();
        if (ended)
        {
            game.TapRecord();
            game.StepSeconds(0.5);
            Assert.True(game.PopupOpen);
        }
        // No frame follows a quit: the writer's answers would never come back, so the save must not need it.
        Disk.Held = true;

        Assert.Equal(TakeAtQuitOutcome.Saved, Quit());

        Assert.Equal([AutoName], Listed);
        Assert.Equal(2, SongsManager.Instance.songs[0].songTime);
        Assert.Contains(AutoName, game.Kit.Host.Runtime.Preferences.GetString(SongsManager.PREFS_KEY, ""), StringComparison.Ordinal);
        var hits = SongFiles.Load(AutoName);
        Assert.Equal([SoundNames.Kick1, SoundNames.SnareDrum1], hits.Select(h => h.DrumNumber));
        Assert.Equal(game.Recorder.GetRecorderData().Select(h => h.TimeStamp), hits.Select(h => h.TimeStamp));
        Assert.False(game.Recorder.IsRecording);
        Assert.Equal(0, Disk.Queued);
        Assert.True(game.Logged($"ended by SIGHUP during a take: its 2 hits (2 s) are saved as the song \"{AutoName}\""));
    }

    [Fact]
    public void ASaveThePopupStartedIsCarriedToItsEndUnderThePlayersNameAndNotSavedTwice()
    {
        PlayTwoHits();
        game.TapRecord();
        game.StepSeconds(0.5);
        // Held before SaveAs, so the popup's save is still unfinished when the quit arrives.
        Disk.Held = true;
        game.SaveAs("Groove");
        Assert.True(game.Popup.IsSaving);

        // None here means that no automatic save was made; the quit itself still has to finish the
        // held save, as the list and file below show.
        Assert.Equal(TakeAtQuitOutcome.None, Quit());

        Assert.Equal(["Groove"], Listed);
        Assert.Equal(2, SongFiles.Load("Groove").Count);
        Assert.Equal(0, Disk.Queued);
    }

    [Fact]
    public void WhenThePopupsSaveFailsTheTakeIsSavedUnderTheAutomaticName()
    {
        PlayTwoHits();
        game.TapRecord();
        game.StepSeconds(0.5);
        Disk.Held = true;
        game.SaveAs("Groove");
        // The write is still held, so a failure armed after SaveAs can still hit it.
        Disk.FailNext(new IOException("Input/output error", 5));

        Assert.Equal(TakeAtQuitOutcome.Saved, Quit());

        Assert.Equal([AutoName], Listed);
        Assert.Equal(2, SongFiles.Load(AutoName).Count);
    }

    [Fact]
    public void NothingIsSavedWithoutATakeOrAfterThePlayerDiscardedIt()
    {
        Assert.Equal(TakeAtQuitOutcome.None, Quit());
        game.TapRecord();
        game.StepSeconds(1);
        Assert.Equal(TakeAtQuitOutcome.None, Quit()); // a take without a hit

        // The quit above must leave the empty take recording: this hit joins it, and the next
        // TapRecord ends it and brings up the popup that is cancelled.
        game.TapPad(DrumsGUIManager.KickName);
        game.TapRecord();
        game.StepSeconds(0.5);
        game.TapPopup(RecordEndPopupPaths.Cancel);
        game.TapPopup(RecordEndPopupPaths.ConfirmYes);
        Assert.Equal(TakeAtQuitOutcome.None, Quit());

        Assert.Empty(Listed);
        Assert.Empty(SongFiles.SavedNames());
    }

    [Fact]
    public void ATakenNameGetsANumberAndAFileOfThatNameIsTakenToo()
    {
        // The file blocks the plain name despite its lower case, and the listed song blocks "2",
        // so the first free number is 3.
        SongKit.Save("take 01-03 1015", new Drum(SoundNames.Kick1, 1)); // a file only, another case
        SongsManager.Instance.AddSong(TopPanelGame.Listed(AutoName + " 2"));
        PlayTwoHits();

        Assert.Equal(TakeAtQuitOutcome.Saved, Quit());

        Assert.Equal(AutoName + " 3", Listed[^1]);
    }

    /// <summary>
    /// Pairs the count of names already used with the next one expected. From number 10 the date
    /// loses its hyphen, which keeps the name at 17 characters, as long as with "9".
    /// </summary>
    public static TheoryData<int, string> Collisions => new()
    {
        { 0, "Take 01-03 1015" },
        { 1, "Take 01-03 1015 2" },
        { 8, "Take 01-03 1015 9" },
        { 9, "Take 0103 1015 10" },
        { 98, "Take 0103 1015 99" },
    };

    [Theory]
    [MemberData(nameof(Collisions))]
    public void AnAutomaticNamePassesTheNameChecks(int taken, string expected)
    {
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Feeds each generated name back as taken, so nine rounds use up the plain name and 2 to
        // 9.
        for (int i = 0; i < taken; i++) used.Add(TakeName.Automatic(TenFifteen, used.Contains)!);

        var name = TakeName.Automatic(TenFifteen, used.Contains);

        Assert.Equal(expected, name);
        Assert.InRange(name!.Length, 1, RecordEndPopup.MaxNameLength);
        Assert.True(SongFiles.IsValidFileName(name));
    }

    /// <summary>
    /// With every name refused the search must end in null, not run on or throw.
    /// </summary>
    [Fact]
    public void AfterTheHundredthTakeOfAMinuteNoNameIsLeft() =>
        Assert.Null(TakeName.Automatic(TenFifteen, _ => true));
}
