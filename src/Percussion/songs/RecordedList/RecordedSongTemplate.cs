using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>
/// The row template "Prefabs/RecordedSong": a plate with <see cref="RecordedSong"/>, the song's name over its
/// length at the left ("Name", "Time"), and at the right its play, export and delete buttons, direct
/// children of the row so that a button's parent names the song. As wide as the list and two row heights
/// high, as the list lays its rows out.
/// </summary>
internal static class RecordedSongTemplate
{
    public static readonly Vector2 Size = new(PanelUi.PanelWidth - 48, 2 * RecordedListGUIManager.ROW_HEIGHT - 8);
    public static readonly Vector2 ButtonSize = new(40, 40);
    private const float ButtonGap = 6f;
    private const float Inset = 8f;

    public static void Register(Kestrom.Engine.Runtime runtime, PanelUi ui) =>
        runtime.Templates.Register(RecordedListGUIManager.PREFAB_PATH, () => Build(ui));

    private static SceneObject Build(PanelUi ui)
    {
        var row = new SceneObject("RecordedSong");
        // Anchored at the content's top left: the list places the row's centre by its local position.
        row.AddComponent<RectTransform>(r => r.At(new Vector2(0, 1), Size, Vector2.Zero, new Vector2(0.5f, 0.5f)));
        ui.Face(row, RecordedListArt.Row, KitWidgets.PlateColor);

        float textRight = 3 * ButtonSize.X + 2 * ButtonGap + Inset + 10;
        PanelUi.Node(row, RecordedListPaths.RowName, r => { r.AnchorMin = new Vector2(0, 0.45f); r.AnchorMax = Vector2.One; r.OffsetMin = new Vector2(18, 0); r.OffsetMax = new Vector2(-textRight, -3); })
            .AddComponent<TextLabel>(l => { l.FontSize = 19; l.Color = KitWidgets.Ink; l.Alignment = TextAlignment.MiddleLeft; l.Ellipsis = true; });
        PanelUi.Node(row, RecordedListPaths.RowTime, r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 0.45f); r.OffsetMin = new Vector2(18, 3); r.OffsetMax = new Vector2(-textRight, 0); })
            .AddComponent<TextLabel>(l => { l.FontSize = 15; l.Color = KitWidgets.Muted; l.Alignment = TextAlignment.MiddleLeft; });

        IconButton<UIButtonClick>(ui, row, RecordedListPaths.RowPlay, RecordedListArt.Play, 2, b => b.buttonClickAction = GUIModel.GuiActions.RecordedSongPlay);
        IconButton<ExportChoiceButton>(ui, row, RecordedListPaths.RowExport, RecordedListArt.Export, 1, b => b.choice = ExportChoice.Open);
        IconButton<UIButtonClick>(ui, row, RecordedListPaths.RowDelete, RecordedListArt.Delete, 0, b => b.buttonClickAction = GUIModel.GuiActions.RecordedSongDelete);
        row.AddComponent<RecordedSong>();
        return row;
    }

    // Slot 0 is the right-most.
    private static void IconButton<T>(PanelUi ui, SceneObject row, string name, string picture, int slot, Action<T> configure) where T : UIButtonClick, new()
    {
        float x = -Inset - slot * (ButtonSize.X + ButtonGap);
        var o = PanelUi.Node(row, name, r => r.At(new Vector2(1, 0.5f), ButtonSize, new Vector2(x, 0), new Vector2(1, 0.5f)));
        ui.Face(o, picture, KitWidgets.OffColor, raycast: true);
        KitWidgets.Gestures(o);
        o.AddComponent(configure);
    }
}
