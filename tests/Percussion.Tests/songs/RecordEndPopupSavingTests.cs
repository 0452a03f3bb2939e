using Kestrom.Engine.Input;
using Kestrom.Engine.Input.Midi;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Screens.Popups;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Tests.Screens;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs;

/// <summary>The record-end popup while the disk works: "Saving…" with the kit playing on, success only once
/// the song's file and the list naming it are on disk, and a refusing disk that keeps the take.</summary>
public sealed class RecordEndPopupSavingTests : IDisposable
{
    private readonly TopPanelGame game = new();
    private readonly VirtualMidiInput midi = new();

    public RecordEndPopupSavingTests()
    {
        game.RecordTake(DrumsGUIManager.KickName, DrumsGUIManager.SnareName);
        midi.Start(game.Kit.Input.Midi);
        Disk.Held = true;
    }

    public void Dispose() => game.Dispose();

    private Kestrom.Engine.Persistence.VirtualDiskWriter Disk => game.Kit.Host.Disk;

    private UIButtonClick Ok => game.PopupContent.Find(RecordEndPopupPaths.Ok)!.GetComponent<UIButtonClick>()!;

    private static string[] Listed => SongsManager.Instance.songs.Select(s => s.songName!).ToArray();

    // The snare on a drum module's GM channel: MIDI plays the kit under a popup.
    private void HitSnareOnTheModule()
    {
        midi.Send([0x99, 38, 100], 0);
        game.Runtime.DispatchInputNow();
    }

    /// <summary>Lets the disk answer everything it holds, one frame boundary at a time, until nothing is left.</summary>
    private void DiskAnswers()
    {
        for (int i = 0; i < 4 && (Disk.Pending > 0 || game.Popup.IsSaving); i++)
        {
            Disk.Release();
            game.Step();
        }
    }

    [Fact]
    public void WhileTheDiskWorksThePopupSaysSavingTheKitPlaysAndTheBackKeyKeepsTheTake()
    {
        var take = game.Popup.SongDrumList;
        game.SaveAs("Groove");
        game.Step(10);

        Assert.True(game.Popup.IsSaving);
        Assert.Equal(RecordEndPopup.SavingText, game.Title.Text);
        Assert.False(Ok.Enabled);
        Assert.False(game.NameField.Interactable);
        int hits = game.Kit.Hits.Count;
        HitSnareOnTheModule();
        Assert.Equal(hits + 1, game.Kit.Hits.Count);
        // Escape twice, Enter, OK and closing the window: none drops the take or starts a second save.
        game.Key(Key.Escape);
        game.Step();
        game.Key(Key.Escape);
        game.Key(Key.Return);
        Ok.ButtonClick();
        Assert.False(game.Runtime.Scene.FindObjectOfType<WindowClosing>()!.RequestClose());
        game.StepSeconds(0.5);
        Assert.True(game.PopupOpen);
        Assert.False(game.Popup.Confirming);
        Assert.Same(take, game.Popup.SongDrumList);
        Assert.Equal(["the song file Groove.data"], Disk.History.Where(w => w.Contains("Groove", StringComparison.Ordinal)));
        Assert.False(game.Logged("File saved"));

        DiskAnswers();

        Assert.True(game.Popup.IsHiding);
        Assert.Equal(["Groove"], Listed);
        Assert.Equal(2, SongFiles.Load("Groove").Count);
        Assert.True(game.Logged("File saved"));
    }

    [Fact]
    public void SuccessWaitsForTheListAfterTheFileAndTheSongIsListedOnlyOnceItsFileIsWhole()
    {
        game.SaveAs("Groove");
        Assert.Empty(Listed);
        Assert.False(File.Exists(SongFiles.PathOf("Groove")));

        Disk.Release(); // the file
        game.Step();

        Assert.True(File.Exists(SongFiles.PathOf("Groove")));
        Assert.Equal(["Groove"], Listed);
        Assert.Equal("the songs list", Disk.History[^1]);
        Assert.True(game.Popup.IsSaving);
        Assert.False(game.Popup.IsHiding);

        Disk.Release(); // the list
        game.Step();
        Assert.True(game.Popup.IsHiding);
    }

    [Fact]
    public void ANameBeingSavedIsTakenForAnotherSave()
    {
        game.SaveAs("Groove");
        var player = game.Runtime.Scene.FindObjectOfType<MidiPlayer>()!;

        Assert.Equal(SongSaveState.Refused, player.SaveFile(new Song("groove", [], 1)).State);
    }

    public static TheoryData<int, Exception, string> DiskFailures => new()
    {
        // The disk refuses the song's file (the first write) or the list after it (the second).
        { 0, new IOException("No space left on device", 28), RecordEndPopup.DiskFullText },
        { 0, new IOException("Input/output error", 5), RecordEndPopup.DiskFailedText },
        { 1, new IOException("No space left on device", 28), RecordEndPopup.DiskFullText },
        // A data folder the player may not write in (EACCES), or on a disk mounted read-only (EROFS, which
        // .NET leaves a plain IOException with the errno).
        { 0, new UnauthorizedAccessException("Access to the path '/data/DrumSongs/.saving-1.tmp' is denied."), RecordEndPopup.FolderNotWritableText },
        { 0, new IOException("Read-only file system : '/data/DrumSongs/.saving-1.tmp'", 30), RecordEndPopup.FolderNotWritableText },
    };

    [Theory]
    [MemberData(nameof(DiskFailures))]
    public void ARefusingDiskShowsWhyKeepsTheTakeAndOkTriesAgain(int writesBeforeFailure, Exception error, string message)
    {
        if (!OperatingSystem.IsLinux() && error is IOException { HResult: 28 or 30 }) return; // errnos as Linux numbers them
        var take = game.Popup.SongDrumList;
        game.SaveAs("Groove");
        Disk.Release(writesBeforeFailure);
        game.Step();
        Disk.FailNext(error);
        Disk.Release();
        game.Step();

        Assert.False(game.Popup.IsSaving);
        Assert.Equal(message, game.Title.Text);
        Assert.True(game.PopupOpen);
        Assert.Same(take, game.Popup.SongDrumList);
        Assert.True(Ok.Enabled);
        Assert.True(game.NameField.Interactable);
        Assert.Contains(game.Kit.Host.Log, l => l.Text.StartsWith("File couldnt be saved! ", StringComparison.Ordinal) && l.Text.Contains(error.Message, StringComparison.Ordinal));

        // The same name again, once the disk has room.
        game.TapPopup(RecordEndPopupPaths.Ok);
        Assert.True(game.Popup.IsSaving);
        DiskAnswers();

        Assert.True(game.Popup.IsHiding);
        Assert.Equal(["Groove"], Listed);
        Assert.Equal(2, SongFiles.Load("Groove").Count);
    }
}
