using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.RhythmPanel;

namespace Kestrom.Percussion.Screens.ModePanel;

/// <summary>
/// The mode panel: a side panel with the free-play and demo-song buttons at "Canvas/FreePlay/UIFreePlayButton"
/// and "Canvas/DemoSong/UIDemoSongButton", each with a line that says what the mode does, and below them the
/// "RHYTHMS" button that opens the rhythm-pattern panel beside it as its sub-panel. Starts hidden.
/// </summary>
internal static class ModePanelScene
{
    public static SceneObject Build(PanelUi ui, int order)
    {
        var root = new SceneObject(ModePanelPaths.ObjectName);
        var canvas = root.Child(ModePanelPaths.Canvas);
        PanelUi.ScreenCanvas(canvas, order);
        ui.DockedPanel(canvas, ModePanelPaths.Backdrop, "MODE", SidePanelsArt.Backdrop);

        Row(ui, canvas, ModePanelPaths.FreePlayRow, ModePanelPaths.FreePlayButtonName, "FREE PLAY", "Play the kit as you like.", 0, GUIModel.GuiActions.FreePlayMode);
        Row(ui, canvas, ModePanelPaths.DemoSongRow, ModePanelPaths.DemoSongButtonName, "DEMO SONG", "The pads light up in time with the band: play along.", 1, GUIModel.GuiActions.DemoSongMode);

        var rhythms = PanelUi.Node(canvas, ModePanelPaths.RhythmsRow, r => r.At(new Vector2(1, 1), new Vector2(PanelUi.PanelWidth - 40, 130),
            new Vector2(PanelUi.CenterX, -PanelUi.TopGap - 450), new Vector2(0.5f, 0.5f)));
        var button = PanelUi.Node(rhythms, ModePanelPaths.RhythmsButtonName, r => r.At(new Vector2(0.5f, 1), PanelUi.ChoiceSize, Vector2.Zero, new Vector2(0.5f, 1)));
        ui.StateButton<UIStateButton>(button, (SidePanelsArt.RadioOn, "RHYTHMS"), (SidePanelsArt.RadioOff, "RHYTHMS"), b => b.buttonClickAction = GUIModel.GuiActions.DemoRytm);
        PanelUi.Hint(rhythms, r => r.At(new Vector2(0.5f, 0), new Vector2(PanelUi.PanelWidth - 60, 56), Vector2.Zero, new Vector2(0.5f, 0)),
            "Drum patterns for the demo player, in place of the demo song.");
        root.AddChild(RhythmPanelScene.Build(ui, order, PanelUi.PanelWidth + 12));

        root.AddComponent<ModePanelGUIManager>();
        root.AddComponent<RhythmSubPanel>();
        root.SetActive(false);
        return root;
    }

    private static void Row(PanelUi ui, SceneObject canvas, string rowName, string buttonName, string text, string hint, int index, GUIModel.GuiActions action)
    {
        // Rows sit on the canvas itself (the panel's paths say so), laid over the docked panel.
        float y = -PanelUi.TopGap - 150 - index * 150;
        var row = PanelUi.Node(canvas, rowName, r => r.At(new Vector2(1, 1), new Vector2(PanelUi.PanelWidth - 40, 130), new Vector2(PanelUi.CenterX, y), new Vector2(0.5f, 0.5f)));
        var button = PanelUi.Node(row, buttonName, r => r.At(new Vector2(0.5f, 1), PanelUi.ChoiceSize, Vector2.Zero, new Vector2(0.5f, 1)));
        ui.StateButton<UIStateButton>(button, (SidePanelsArt.RadioOn, text), (SidePanelsArt.RadioOff, text), b => b.buttonClickAction = action);
        PanelUi.Hint(row, r => r.At(new Vector2(0.5f, 0), new Vector2(PanelUi.PanelWidth - 60, 56), Vector2.Zero, new Vector2(0.5f, 0)), hint);
    }
}
