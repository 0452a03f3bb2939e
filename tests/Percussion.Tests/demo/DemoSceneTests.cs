/*
 * Checks that the built scene holds the objects and components which the demo's panels look up by
 * path, so that a renamed or missing child fails here rather than in a running panel. Each test
 * builds its own DemoGame, finds objects through its path constants and inspects them without
 * playing anything. The row of the music panel's list is built from its template instead of being
 * found in the scene.
 */
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.ModePanel;
using Kestrom.Percussion.Screens.MusicPanel;
using Kestrom.Percussion.Screens.RhythmPanel;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Demo;

public sealed class DemoSceneTests
{
    /// <summary>Every child the demo's components look up, as the kit's scene builds them.</summary>
    public static TheoryData<string> LookedUp() => new()
    {
        DemoGame.ModePanel + "/" + ModePanelPaths.Canvas + "/" + ModePanelPaths.FreePlay,
        DemoGame.ModePanel + "/" + ModePanelPaths.Canvas + "/" + ModePanelPaths.DemoSong,
        DemoGame.RhythmPanel + "/" + RhythmPanelPaths.Pattern1,
        DemoGame.RhythmPanel + "/" + RhythmPanelPaths.Pattern2,
        DemoGame.RhythmPanel + "/" + RhythmPanelPaths.Pattern3,
    };

    [Theory]
    [MemberData(nameof(LookedUp))]
    public void EveryStateButtonALookupNamesIsThereWithItsFacesAndRecognisers(string path)
    {
        using var demo = new DemoGame();
        var o = demo.Object(path);
        Assert.NotNull(o.GetComponent<UIStateButton>());
        Assert.NotNull(o.GetComponent<PressGesture>());
        Assert.NotNull(o.GetComponent<ReleaseGesture>());
        Assert.NotNull(o.GetComponent<TransformGesture>());
        Assert.NotNull(o.Find("On"));
        Assert.NotNull(o.Find("Off"));
        // The faces take no touches: a touch on a child would not press the button.
        Assert.All(o.Children.SelectMany(c => c.GetComponentsInChildren<Graphic>(includeInactive: true)), g => Assert.False(g.RaycastTarget));
    }

    [Fact]
    public void TheMusicPanelHasTheResizersPartsAndTheRowTemplateItsChildren()
    {
        using var demo = new DemoGame();
        var panel = demo.Object(DemoGame.MusicPanel);
        foreach (var path in new[] { PanelResizer.CANVAS_PATH, PanelResizer.PANEL_PATH, PanelResizer.LIST_PATH, PanelResizer.VIEWPORT_PATH, PanelResizer.CONTENT_PATH })
            Assert.NotNull(panel.Find(path));
        Assert.NotNull(panel.Find(PanelResizer.LIST_PATH)!.GetComponent<ScrollView>());

        // Building through the template path also covers the registration, and the button's click
        // action is part of what the template must set.
        var row = demo.Runtime.Templates.Build(ChooseAudioGUIManager.PREFAB_PATH)!;
        Assert.NotNull(row.GetComponent<UIArrangement>());
        Assert.Equal(GUIModel.GuiActions.BackgroundsSound, row.Find(MusicPanelPaths.RowButton)!.GetComponent<UIStateButton>()!.buttonClickAction);
        Assert.NotNull(row.Find(MusicPanelPaths.RowName)!.GetComponent<TextLabel>());
    }

    [Fact]
    public void ThePanelsStartHiddenAndThePlayerAndControllerAreInTheScene()
    {
        // DemoGame's constructor steps one frame after building the scene, so the panels must
        // still be hidden after that first step.
        using var demo = new DemoGame();
        // ActiveSelf reads the object's own flag, so the rhythm panel must be hidden itself and
        // not merely through the mode panel above it.
        foreach (var name in new[] { DemoGame.ModePanel, DemoGame.RhythmPanel, DemoGame.MusicPanel })
            Assert.False(demo.Object(name).ActiveSelf);
        Assert.NotNull(demo.Player.Source);
        Assert.NotNull(demo.Runtime.Scene.FindObjectOfType<BackgroundAudioController>());
    }
}
