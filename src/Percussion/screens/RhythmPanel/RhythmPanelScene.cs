using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Percussion.Screens.RhythmPanel;

/// <summary>
/// The rhythm-pattern panel: a side panel with the three pattern buttons at
/// "RythmContainer/UIRythm1Button" ... "UIRythm3Button" (the digit at index 7 of each name is its pattern).
/// Starts hidden. <paramref name="shiftLeft"/> moves it left of the right edge, beside the panel it opens from.
/// </summary>
internal static class RhythmPanelScene
{
    public static SceneObject Build(PanelUi ui, int order, float shiftLeft = 0)
    {
        var root = new SceneObject(RhythmPanelPaths.ObjectName);
        PanelUi.ScreenCanvas(root, order);
        var panel = ui.DockedPanel(root, RhythmPanelPaths.Panel, "RHYTHM PATTERNS", SidePanelsArt.Backdrop);
        PanelUi.Hint(panel, r => r.At(new Vector2(0.5f, 1), new Vector2(PanelUi.PanelWidth - 60, 60), new Vector2(0, -80), new Vector2(0.5f, 1)),
            "Loads a groove into the demo player: press play in demo-song mode.");

        // The container is laid over the panel, below its title.
        var container = PanelUi.Node(root, RhythmPanelPaths.Container, r => r.At(new Vector2(1, 1), new Vector2(PanelUi.ChoiceSize.X, 3 * 84), new Vector2(PanelUi.CenterX, -PanelUi.TopGap - 160), new Vector2(0.5f, 1)));
        for (int n = 1; n <= 3; n++)
        {
            int index = n - 1;
            var button = PanelUi.Node(container, RhythmPanelPaths.PatternButtonName(n), r => r.At(new Vector2(0.5f, 1), PanelUi.ChoiceSize, new Vector2(0, -index * 84), new Vector2(0.5f, 1)));
            string text = $"PATTERN {n}";
            ui.StateButton<UIStateButton>(button, (SidePanelsArt.RadioOn, text), (SidePanelsArt.RadioOff, text), b => b.buttonClickAction = GUIModel.GuiActions.RythmPattern);
        }
        foreach (var rect in new[] { panel, container }.Select(o => o.GetComponent<RectTransform>()!))
            rect.AnchoredPosition -= new Vector2(shiftLeft, 0);
        root.AddComponent<RythmGUIManager>();
        root.SetActive(false);
        return root;
    }
}
