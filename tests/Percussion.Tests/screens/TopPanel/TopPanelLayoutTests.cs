/*
 * Checks the built top panel against the camera's view and the pads, and the child paths that code
 * looks up by string. Each test builds its own TopPanelGame; the layout test does so once per
 * window size and compares world-space bounds, where y grows upwards. The lookup test walks the
 * path constants over the panel and the popup's content, then checks that references and button
 * actions are wired.
 */
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Physics;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Screens.TopPanel;

namespace Kestrom.Percussion.Tests.Screens.TopPanel;

/// <summary>The strip on the window shapes players use: along the top edge, clear of every pad, with every
/// control inside the view; and every child the panel and the popup look up is where they look.</summary>
public sealed class TopPanelLayoutTests
{
    /// <summary>
    /// The sizes are 4:3, 16:9 and about 21:9, so the view's width changes a great deal relative to
    /// its height.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void TheStripRunsAlongTheTopEdgeClearOfThePads(int width, int height)
    {
        using var game = new TopPanelGame(width, height);
        game.Step(2);
        var view = Camera.MainOf(game.Runtime)!.ViewRect;
        var strip = game.PanelObject.Find("Backdrop")!.GetComponent<SpriteRenderer>()!.Bounds;

        Assert.Equal(view.YMax, strip.YMax, 3);
        // The strip may be wider than the view but not narrower, whereas its top edge has to match
        // the view's.
        Assert.True(strip.XMin <= view.XMin && strip.XMax >= view.XMax, $"the strip {strip} does not span the view {view}");
        foreach (var pad in game.Kit.Root.GetComponentsInChildren<UIDrumButton>())
        {
            // The collider is measured and not the picture, because the collider is what a tap
            // lands on; an overlap would let one tap concern both a pad and the strip.
            var touch = pad.SceneObject.GetComponent<Collider2D>()!.WorldBounds;
            Assert.True(touch.YMax < strip.YMin, $"{pad.Name}'s touch area {touch} reaches under the strip {strip}");
        }
        foreach (var path in new[] { TopPanelPaths.RecordingButton, TopPanelPaths.PlayButton, TopPanelPaths.TrackListButton, TopPanelPaths.ModeInfo })
        {
            var b = game.Part(path).GetComponent<Collider2D>()!.WorldBounds;
            Assert.True(b.XMin >= view.XMin && b.XMax <= view.XMax && b.YMin >= strip.YMin, $"{path} {b} leaves the strip {strip} or the view {view}");
        }
    }

    /// <summary>
    /// A path that no longer matches a child gives null at run time and no compile error, so each
    /// constant is tried here and the message names the one that failed.
    /// </summary>
    [Fact]
    public void EveryChildThePanelAndThePopupLookUpExists()
    {
        using var game = new TopPanelGame();
        foreach (var path in new[]
                 {
                     TopPanelPaths.RecordingButton, TopPanelPaths.PlayButton, TopPanelPaths.TrackListButton, TopPanelPaths.RecordingCanvas,
                     TopPanelPaths.FreePlay, TopPanelPaths.DemoSong, TopPanelPaths.RecordKeyHint, TopPanelPaths.PlayKeyHint,
                     TopPanelPaths.RecordingCanvas + "/" + TopPanelPaths.Time, TopPanelPaths.RecordingCanvas + "/" + TopPanelPaths.SongName,
                 })
            Assert.True(game.PanelObject.Find(path) is not null, $"the top panel has no {path}");
        foreach (var path in new[]
                 {
                     RecordEndPopupPaths.Title, RecordEndPopupPaths.InputField, RecordEndPopupPaths.Ok, RecordEndPopupPaths.Cancel,
                     RecordEndPopupPaths.ConfirmObject, RecordEndPopupPaths.ConfirmYes, RecordEndPopupPaths.ConfirmNo,
                 })
            Assert.True(game.PopupContent.Find(path) is not null, $"the record-end popup has no {path}");
        Assert.NotNull(game.Panel.recordingTime);
        Assert.NotNull(game.Panel.playButton);
        // Yes and No are told apart by the action their button carries, so swapped actions would
        // turn a confirmation into a cancel.
        Assert.Equal(GUIModel.GuiActions.ConfirmOk, game.PopupContent.Find(RecordEndPopupPaths.ConfirmYes)!.GetComponent<UIButtonClick>()!.buttonClickAction);
        Assert.Equal(GUIModel.GuiActions.ConfirmCancel, game.PopupContent.Find(RecordEndPopupPaths.ConfirmNo)!.GetComponent<UIButtonClick>()!.buttonClickAction);
    }
}
