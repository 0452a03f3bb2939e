using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;

namespace Kestrom.Percussion.Screens.MusicPanel;

/// <summary>
/// The row template "Prefabs/Arrangement": a root with <see cref="UIArrangement"/> on a plate, its name at
/// the left ("Name") and its two-state play button at the right ("Button", action BackgroundsSound).
/// The row is as wide as the list and two row heights high, as the list lays its rows out.
/// </summary>
internal static class ArrangementTemplate
{
    public static readonly Vector2 Size = new(PanelUi.PanelWidth - 48, 2 * ChooseAudioGUIManager.ROW_HEIGHT - 8);
    private static readonly Vector2 ButtonSize = new(96, 40);

    public static void Register(Kestrom.Engine.Runtime runtime, PanelUi ui) =>
        runtime.Templates.Register(ChooseAudioGUIManager.PREFAB_PATH, () => Build(ui));

    private static SceneObject Build(PanelUi ui)
    {
        var row = new SceneObject("Arrangement");
        // Anchored at the content's top left: the list places the row's centre by its local position.
        row.AddComponent<RectTransform>(r => r.At(new Vector2(0, 1), Size, Vector2.Zero, new Vector2(0.5f, 0.5f)));
        ui.Face(row, SidePanelsArt.Row, KitWidgets.PlateColor);
        PanelUi.Node(row, MusicPanelPaths.RowName, r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.OffsetMin = new Vector2(18, 0); r.OffsetMax = new Vector2(-ButtonSize.X - 24, 0); })
            .AddComponent<TextLabel>(l => { l.FontSize = 24; l.Color = KitWidgets.Ink; l.Alignment = TextAlignment.MiddleLeft; });
        var button = PanelUi.Node(row, MusicPanelPaths.RowButton, r => r.At(new Vector2(1, 0.5f), ButtonSize, new Vector2(-12, 0), new Vector2(1, 0.5f)));
        ui.StateButton<UIStateButton>(button, (SidePanelsArt.RowStop, "STOP"), (SidePanelsArt.RowPlay, "PLAY"), b =>
        {
            b.buttonClickAction = GUIModel.GuiActions.BackgroundsSound;
            b.ActiveClick = true;
        }, textOnlyWithoutPicture: true);
        row.AddComponent<UIArrangement>();
        return row;
    }
}
