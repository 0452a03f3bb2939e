/*
 * Runs the popup that ends a recording inside a whole test game and checks what it saves, refuses
 * and discards. xUnit makes a new instance for each test, so the constructor's recorded take
 * leaves the popup open at the start, and Dispose ends that game. The tests answer the popup by
 * taps, typed names or keys, step the game so that its timed changes can happen, then read the
 * title, the popup's state and SongsManager.Instance.songs. Files are checked through SongFiles,
 * so a song counts as saved when both the list and the disk hold it.
 */
using System.Numerics;
using Kestrom.Audio;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input;
using Kestrom.Engine.Mathematics;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Tests.Screens;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs;

public sealed class RecordEndPopupTests : IDisposable
{
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);
    private static readonly Color Red = new(1, 0, 0, 1);

    private readonly TopPanelGame game = new();

    /// <summary>
    /// Two different pads in a fixed order let the tests check the order of the hits as well as
    /// their number.
    /// </summary>
    public RecordEndPopupTests() => game.RecordTake(DrumsGUIManager.KickName, DrumsGUIManager.SnareName);

    public void Dispose() => game.Dispose();

    private static string SongFile(string name) => SongFiles.PathOf(name)!;

    /// <summary>
    /// Text, colour and scale are compared together because a refusal changes all three, while its
    /// end restores just colour and scale. The z scale stays 1.
    /// </summary>
    private void AssertTitle(string text, Color color, float scale)
    {
        Assert.Equal(text, game.Title.Text);
        Assert.Equal(color, game.Title.Color);
        Assert.Equal(new Vector3(scale, scale, 1), game.Title.SceneObject.LocalScale);
    }

    [Fact]
    public void OpensForANewNameWithTheTakesHits()
    {
        Assert.True(game.PopupOpen);
        AssertTitle("Enter song name:", White, 0.5f);
        Assert.Equal("", game.NameField.Text);
        Assert.True(game.NameField.IsFocused);
        Assert.False(game.Popup.Confirming);
        Assert.Equal([SoundNames.Kick1, SoundNames.SnareDrum1], game.Popup.SongDrumList!.Select(d => d.DrumNumber));
    }

    /// <summary>
    /// Each row is the typed name and the title it must produce. The "Beat" rows depend on the song
    /// the test lists first. The last three cannot be file names everywhere: a slash separates
    /// folders, and Windows reserves CON and drops a trailing dot.
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "", "Enter song name" },
        { "eighteen-chars-xyz", "Too long name" },
        { "Beat", "That name already exist" },
        // Ignoring case: on a case-insensitive disk both would be one file.
        { "beat", "That name already exist" },
        { "BEAT", "That name already exist" },
        { "a/b", "Save failed. The file name is not valid" },
        { "CON", "Save failed. The file name is not valid" },
        { "song.", "Save failed. The file name is not valid" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void ARefusedNameFlashesItsMessageAndKeepsThePopupAndTheTake(string name, string message)
    {
        SongsManager.Instance.AddSong(TopPanelGame.Listed("Beat"));
        // The list is kept by reference so that Assert.Same can show the popup still holds this
        // very take after the refusal, not a rebuilt one.
        var hits = game.Popup.SongDrumList;

        game.SaveAs(name);

        AssertTitle(message, Red, 0.6f);
        // At 0.9 s the title is still red and at 0.9 + 0.2 = 1.1 s it is white again, so the flash
        // must end between the two. The message stays in the title after it.
        game.StepSeconds(0.9);
        AssertTitle(message, Red, 0.6f);
        game.StepSeconds(0.2);
        AssertTitle(message, White, 0.5f);
        Assert.True(game.PopupOpen);
        Assert.Same(hits, game.Popup.SongDrumList);
        Assert.Equal(2, hits!.Count);
        Assert.Single(SongsManager.Instance.songs);
    }

    [Fact]
    public void SeventeenCharactersAreAcceptedAndEighteenAreNot()
    {
        // The pieces make 17 + 1 = 18 characters, one over the limit. The refusal leaves the popup
        // open, which is what lets the second name, 17 long, be entered in the same test.
        game.SaveAs("eighteen-chars-xy" + "z");
        Assert.Equal("Too long name", game.Title.Text);

        game.SaveAs("seventeen-chars-x");
        game.StepSeconds(0.5);

        Assert.False(game.PopupOpen);
        Assert.Equal("seventeen-chars-x", SongsManager.Instance.songs[^1].songName);
    }

    [Fact]
    public void ASuccessfulSaveWritesTheFileListsTheSongAndResetsTheTime()
    {
        // A song already in the list shows that the new one is added after it.
        SongsManager.Instance.AddSong(TopPanelGame.Listed("Older"));

        game.SaveAs("First take");
        game.StepSeconds(0.5);

        Assert.False(game.PopupOpen);
        Assert.Equal(["Older", "First take"], SongsManager.Instance.songs.Select(s => s.songName));
        Assert.True(File.Exists(SongFile("First take")));
        // Loading the file back proves that the hits reached the disk in the order they were
        // played.
        Assert.Equal([SoundNames.Kick1, SoundNames.SnareDrum1], SongFiles.Load("First take").Select(d => d.DrumNumber));
        Assert.Equal("00:00", game.Time);
        Assert.True(game.Logged("File saved"));
    }

    [Fact]
    public void AfterAFailedSaveTheSameTakeSavesUnderAnotherName()
    {
        game.SaveAs("a/b");
        // Waiting 1.5 s outlasts the red flash, so the second name is entered with the popup at
        // rest.
        game.StepSeconds(1.5);
        Assert.True(game.PopupOpen);

        game.SaveAs("a-b");
        game.StepSeconds(0.5);

        Assert.False(game.PopupOpen);
        Assert.Equal(2, SongFiles.Load("a-b").Count);
        // The folder must hold this one entry: a leftover folder "a" or a partial file from the
        // refused "a/b" would fail here.
        Assert.Equal([SongFile("a-b")], Directory.EnumerateFileSystemEntries(SongFiles.Folder));
    }

    [Fact]
    public void CancelAsksFirstAndGraysOutOkAndCancel()
    {
        game.TapPopup(RecordEndPopupPaths.Cancel);

        Assert.True(game.Popup.Confirming);
        foreach (var path in new[] { RecordEndPopupPaths.Ok, RecordEndPopupPaths.Cancel })
        {
            var button = game.PopupContent.Find(path)!;
            Assert.False(button.GetComponent<UIButtonClick>()!.Enabled);
            // The true argument includes inactive children, so hidden sprites of the button must
            // be gray too.
            Assert.All(button.GetComponentsInChildren<SpriteRenderer>(true), s => Assert.Equal(Gray, s.Color));
        }

        // The keep button goes back to the name entry with the buttons white again.
        game.TapPopup(RecordEndPopupPaths.ConfirmNo);
        Assert.False(game.Popup.Confirming);
        Assert.True(game.PopupContent.Find(RecordEndPopupPaths.Ok)!.GetComponent<UIButtonClick>()!.Enabled);
        Assert.All(game.PopupContent.Find(RecordEndPopupPaths.Ok)!.GetComponentsInChildren<SpriteRenderer>(true), s => Assert.Equal(White, s.Color));

        // The discard button closes without saving.
        game.TapPopup(RecordEndPopupPaths.Cancel);
        game.TapPopup(RecordEndPopupPaths.ConfirmYes);
        game.StepSeconds(0.5);
        Assert.False(game.PopupOpen);
        Assert.Empty(SongsManager.Instance.songs);
        Assert.Equal("00:00", game.Time);
    }

    [Fact]
    public void OkDoesNothingWhileTheQuestionIsUp()
    {
        game.Type("Kept");
        game.TapPopup(RecordEndPopupPaths.Cancel);

        // The click is called directly instead of tapped, so the result does not rest on the
        // grayed button stopping the touch.
        game.Popup.Object.Find(RecordEndPopupPaths.Content + "/" + RecordEndPopupPaths.Ok)!.GetComponent<UIButtonClick>()!.ButtonClick();
        game.Step();

        Assert.Empty(SongsManager.Instance.songs);
        Assert.True(game.Popup.Confirming);
    }

    [Fact]
    public void TheBackKeyAsksFirstAndDiscardsTheSecondTime()
    {
        // The back key is read in the frame's update, once per press.
        game.Key(Key.Escape);
        game.Step();
        Assert.True(game.PopupOpen);
        Assert.True(game.Popup.Confirming);

        // With the question already up, the second press counts as the discard answer: nothing is
        // saved and the time is reset.
        game.Key(Key.Escape);
        game.StepSeconds(0.5);

        Assert.False(game.PopupOpen);
        Assert.Empty(SongsManager.Instance.songs);
        Assert.Equal("00:00", game.Time);
    }

    [Fact]
    public void ThePadsUnderThePopupDoNotPlayAndPlayAgainOnceItCloses()
    {
        // The count is taken after the take was recorded, so later hits are measured against it
        // and not against zero.
        int hits = game.Kit.Hits.Count;
        game.TapPad(DrumsGUIManager.SnareName);
        game.Key(Key.S);
        Assert.Equal(hits, game.Kit.Hits.Count);

        game.SaveAs("Quiet");
        game.StepSeconds(0.5);
        game.TapPad(DrumsGUIManager.SnareName);
        game.Key(Key.S);
        // One hit comes from the tap and one from the S key, so both ways of playing must work
        // again.
        Assert.Equal(hits + 2, game.Kit.Hits.Count);
    }

    [Fact]
    public void EnterInTheFieldAnswersLikeOk()
    {
        // The field is still empty, so Enter must give the same refusal as OK does for an empty
        // name, and the popup stays open for the typing below.
        game.Key(Key.Return);
        Assert.Equal("Enter song name", game.Title.Text);

        game.Type("Typed");
        game.Key(Key.Return);
        game.StepSeconds(0.5);

        Assert.False(game.PopupOpen);
        Assert.Equal("Typed", Assert.Single(SongsManager.Instance.songs).songName);
    }
}
