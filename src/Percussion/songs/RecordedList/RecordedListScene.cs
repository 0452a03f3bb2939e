/*
 * Builds the object tree of the recorded-songs panel in code and leaves its behaviour to
 * RecordedListGUIManager, which goes on the root last. Build makes the canvas and the docked
 * panel, then each helper hangs one part under them: the list, the status line, the placeholder
 * and the overlays that ask questions. The two sides meet by name: objects are named with the last
 * part of the same path constants the manager searches by, so renaming or re-parenting a node
 * means changing its path too. Buttons carry only an action or a choice; the manager remembers
 * which song it concerns.
 */
using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>
/// The recorded-songs panel, docked at the right like the other side panels: its title on a header, the
/// export status line under it, then "Canvas/Panel", all list ("List", "Viewport", "Content" that the rows
/// go into, hanging from the viewport's top so the size delta the resizer computes sets its height). The
/// placeholder, the delete confirmation and the export's two questions come after the panel in the
/// canvas, so they are drawn and hit in front of it. Also registers the row template. Starts hidden.
/// </summary>
internal static class RecordedListScene
{
    public const string ObjectName = RecordedListPaths.ObjectName;

    /// <summary>The lit face a format button shows when it is the one chosen last.</summary>
    public const string ChosenName = "Chosen";

    /// <summary>
    /// Used in three places that must agree: the height taken off the panel, the height of the
    /// status line put there, and the offset of the placeholder below it.
    /// </summary>
    public const float StatusHeight = 60f;

    /// <summary>
    /// The 344 leaves room for two buttons of 140 centred at -78 and 78: they span -148 to -8 and 8
    /// to 148, with 16 between them and 24 to each side edge.
    /// </summary>
    private static readonly Vector2 PlateSize = new(344, 236);
    private static readonly Vector2 PlateButtonSize = new(140, 52);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// The canvas children are added in drawing order, so a new part placed after the overlays
    /// would cover them and take their touches.
    /// </summary>
    public static SceneObject Build(Runtime runtime, PanelUi ui, int order)
    {
        // The manager builds its rows from a registered template; without one it logs an error and
        // lists no songs.
        RecordedSongTemplate.Register(runtime, ui);
        var root = new SceneObject(ObjectName);
        var canvas = root.Child(PanelResizer.CANVAS_PATH);
        PanelUi.ScreenCanvas(canvas, order);
        var panel = ui.HeaderedPanel(canvas, Leaf(PanelResizer.PANEL_PATH), RecordedListTexts.Title, SidePanelsArt.Header, SidePanelsArt.List);
        // The status line takes the top of the list's place.
        var panelRect = panel.GetComponent<RectTransform>()!;
        // Shrinking by 60 about a pivot at mid-height takes 30 off each edge; moving down by 30
        // puts the bottom edge back and frees the whole 60 at the top.
        panelRect.SizeDelta -= new Vector2(0, StatusHeight);
        panelRect.AnchoredPosition -= new Vector2(0, StatusHeight / 2f);
        BuildList(panel);
        BuildStatus(ui, canvas);
        BuildPlaceholder(ui, canvas);
        BuildConfirmation(ui, canvas);
        BuildExportChoice(ui, canvas);
        BuildReplaceQuestion(ui, canvas);

        // Added once the tree is complete, because the manager's Awake looks up the overlays and
        // the status text by path and keeps what it finds, nulls included.
        root.AddComponent<RecordedListGUIManager>();
        // Opening and closing is just switching this object: OnEnable starts adding the rows and
        // listens for clicks, OnDisable destroys the rows and stops listening.
        root.SetActive(false);
        return root;
    }

    private static void BuildList(SceneObject panel)
    {
        float width = RecordedSongTemplate.Size.X;
        // The width must stay in the size delta rather than come from stretched anchors: the
        // manager reads SizeDelta.X in Awake and places each row at half of it.
        var list = PanelUi.Node(panel, Leaf(PanelResizer.LIST_PATH), r =>
        {
            r.AnchorMin = new Vector2(0.5f, 0);
            r.AnchorMax = new Vector2(0.5f, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(width, 0);
        });
        var viewport = PanelUi.Node(list, Leaf(PanelResizer.VIEWPORT_PATH), r => r.Stretch());
        viewport.AddComponent<RectMask>();
        // The pivot at the top left is the origin of the rows: the manager puts them at a y of
        // -30, -90, -150 and so on, and a taller content grows downwards without moving them.
        PanelUi.Node(viewport, Leaf(PanelResizer.CONTENT_PATH), r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(width, 0);
        });
        list.AddComponent<ScrollView>();
    }

    private static void BuildStatus(PanelUi ui, SceneObject canvas)
    {
        // Hangs from the canvas's top right corner, 12 in from the edge and directly under the
        // header, in the strip that Build cleared.
        var status = PanelUi.Node(canvas, Leaf(RecordedListPaths.Status), r => r.At(new Vector2(1, 1), new Vector2(PanelUi.PanelWidth, StatusHeight),
            new Vector2(-12, -(PanelUi.TopGap + PanelUi.HeaderHeight)), new Vector2(1, 1)));
        ui.Face(status, RecordedListArt.Status, PanelUi.Backdrop, raycast: true);
        // Leaf turns "Canvas/ExportStatus/Text" into "Text", created under the status node so that
        // the full path finds it. It starts empty; the manager fills it each time the panel opens.
        var text = PanelUi.Text(status, Leaf(RecordedListPaths.StatusText), "", 15, KitWidgets.Muted, TextAlignment.MiddleLeft, inset: 14);
        // Failure messages with paths and system errors land here too, so the line has to wrap.
        text.Wrap = true;
    }

    private static void BuildPlaceholder(PanelUi ui, SceneObject canvas)
    {
        // The picture starts 40 below the status line.
        float top = PanelUi.TopGap + PanelUi.HeaderHeight + StatusHeight + 40;
        var placeholder = PanelUi.Node(canvas, Leaf(RecordedListPaths.NoRecordedSongs), r => r.At(new Vector2(1, 1), new Vector2(340, 260), new Vector2(PanelUi.CenterX, -top), new Vector2(0.5f, 1)));
        ui.Face(placeholder, RecordedListArt.Placeholder, KitWidgets.PlateColor);
        // The text keeps to the lower 42 percent of the picture: about 109 of its 260, less 12 at
        // the bottom.
        PanelUi.Node(placeholder, RecordedListPaths.PlaceholderText, r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 0.42f); r.OffsetMin = new Vector2(20, 12); r.OffsetMax = new Vector2(-20, 0); })
            .AddComponent<TextLabel>(l => { l.Text = RecordedListTexts.NoRecordedSongs; l.FontSize = 18; l.Color = KitWidgets.Ink; l.Wrap = true; });
        // The manager shows it when it finds the songs list empty, on opening or after a delete.
        placeholder.SetActive(false);
    }

    // An overlay over the whole docked panel: a shade that takes every touch beside the plate (and sends
    // <paramref name="shadeClick"/>), and the plate in the middle of the list.
    private static (SceneObject Overlay, SceneObject Plate) Overlay(PanelUi ui, SceneObject canvas, string name, Action<SceneObject> shadeClick)
    {
        // Stretched to the canvas height less the gaps. With a TopGap of 100 on a canvas 1000
        // high, the size delta of -112 gives 888 and the offset of -44 puts the centre at 456, so
        // it runs from 12 above the bottom to 100 below the top.
        var overlay = PanelUi.Node(canvas, name, r =>
        {
            r.AnchorMin = new Vector2(1, 0);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(1, 0.5f);
            r.SizeDelta = new Vector2(PanelUi.PanelWidth, -(PanelUi.TopGap + 12));
            r.AnchoredPosition = new Vector2(-12, (12 - PanelUi.TopGap) / 2f);
        });
        overlay.AddComponent<Image>(i => { i.Sprite = null; i.Color = Shade; i.RaycastTarget = true; });
        KitWidgets.Gestures(overlay);
        shadeClick(overlay);
        var plate = PanelUi.Node(overlay, RecordedListPaths.Plate, r => r.At(new Vector2(0.5f, 0.5f), PlateSize, new Vector2(0, 40)));
        // The plate takes the touches on it, so that only a touch beside it reaches the shade.
        ui.Face(plate, RecordedListArt.Plate, PanelUi.Backdrop, raycast: true);
        overlay.SetActive(false);
        return (overlay, plate);
    }

    /// <summary>
    /// Here x is the button's centre measured from the middle of the plate; the button stands 22
    /// above the plate's bottom edge.
    /// </summary>
    private static SceneObject PlateButton(SceneObject plate, string path, float x)
    {
        return PanelUi.Node(plate, Leaf(path), r => r.At(new Vector2(0.5f, 0), PlateButtonSize, new Vector2(x, 22), new Vector2(0.5f, 0)));
    }

    /// <summary>
    /// The text is left out because the manager writes it, with the song or file name, just before
    /// showing the overlay. The bottom inset of 52 + 34 = 86 clears the buttons, whose tops are at
    /// 22 + 52 = 74, by 12.
    /// </summary>
    private static void Question(SceneObject plate, string name, float fontSize = 22)
    {
        PanelUi.Node(plate, name, r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = Vector2.One; r.OffsetMin = new Vector2(22, PlateButtonSize.Y + 34); r.OffsetMax = new Vector2(-22, -18); })
            .AddComponent<TextLabel>(l => { l.FontSize = fontSize; l.Color = KitWidgets.Ink; l.Wrap = true; });
    }

    private static void BuildConfirmation(PanelUi ui, SceneObject canvas)
    {
        // The shade sends the same action as CANCEL. The manager answers it by toggling the
        // overlay, so it closes the question only because it can be touched only while the
        // question is up.
        var (_, plate) = Overlay(ui, canvas, Leaf(RecordedListPaths.ConfirmObject), shade => shade.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.CancelDeleteSong));
        Question(plate, Leaf(RecordedListPaths.ConfirmQuestion));
        var yes = PlateButton(plate, RecordedListPaths.ConfirmYes, -78);
        TextButton(ui, yes, RecordedListArt.DangerButton, "DELETE", KitWidgets.Ink);
        yes.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.ConfirmDeleteSong);
        var no = PlateButton(plate, RecordedListPaths.ConfirmNo, 78);
        TextButton(ui, no, RecordedListArt.Button, "CANCEL", KitWidgets.Ink);
        no.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.CancelDeleteSong);
    }

    private static void BuildExportChoice(PanelUi ui, SceneObject canvas)
    {
        // Export buttons carry an ExportChoice instead of a GUI action; the manager checks that
        // such a button lies under its own object before acting on it.
        var (_, plate) = Overlay(ui, canvas, Leaf(RecordedListPaths.ExportObject), shade => shade.AddComponent<ExportChoiceButton>(b => b.choice = ExportChoice.CancelChoice));
        PanelUi.Node(plate, Leaf(RecordedListPaths.ExportTitle), r => r.At(new Vector2(0.5f, 1), new Vector2(PlateSize.X - 36, 40), new Vector2(0, -18), new Vector2(0.5f, 1)))
            .AddComponent<TextLabel>(l => { l.FontSize = 22; l.Color = KitWidgets.Accent; });
        PanelUi.Hint(plate, r => r.At(new Vector2(0.5f, 1), new Vector2(PlateSize.X - 40, 48), new Vector2(0, -58), new Vector2(0.5f, 1)),
            "WAV to listen or mix, MIDI to edit.");
        foreach (var (path, text, choice, x) in new[] { (RecordedListPaths.ExportWav, "WAV", ExportChoice.Wav, -78f), (RecordedListPaths.ExportMidi, "MIDI", ExportChoice.Midi, 78f) })
        {
            // The 84 lifts the format buttons over the cancel button, which takes 22 to 66, and
            // leaves 18 between them.
            var o = PanelUi.Node(plate, Leaf(path), r => r.At(new Vector2(0.5f, 0), PlateButtonSize, new Vector2(x, 84), new Vector2(0.5f, 0)));
            ui.Face(o, RecordedListArt.Button, KitWidgets.OffColor, raycast: true);
            // Made before the label so that the label is drawn over the lit face. The manager
            // finds both by name, switches this face on for the remembered format and darkens the
            // label to match.
            PanelUi.Node(o, ChosenName, r => r.Stretch()).SetActive(false);
            ui.Face(o.Find(ChosenName)!, RecordedListArt.ChosenButton, KitWidgets.OnColor);
            PanelUi.Text(o, "Label", text, 22, KitWidgets.Ink, inset: 4);
            KitWidgets.Gestures(o);
            o.AddComponent<ExportChoiceButton>(b => b.choice = choice);
        }
        // As wide as the two format buttons with their gap: 2 * 140 + 16 = 296.
        var cancel = PanelUi.Node(plate, Leaf(RecordedListPaths.ExportCancel), r => r.At(new Vector2(0.5f, 0), new Vector2(2 * PlateButtonSize.X + 16, 44), new Vector2(0, 22), new Vector2(0.5f, 0)));
        TextButton(ui, cancel, RecordedListArt.Button, "CANCEL", KitWidgets.Ink);
        cancel.AddComponent<ExportChoiceButton>(b => b.choice = ExportChoice.CancelChoice);
    }

    private static void BuildReplaceQuestion(PanelUi ui, SceneObject canvas)
    {
        // Shown after the export choice has been hidden, when the target file already exists.
        // REPLACE starts the export with overwriting confirmed; cancelling leaves the file alone.
        var (_, plate) = Overlay(ui, canvas, Leaf(RecordedListPaths.ReplaceObject), shade => shade.AddComponent<ExportChoiceButton>(b => b.choice = ExportChoice.CancelReplace));
        Question(plate, Leaf(RecordedListPaths.ReplaceQuestion));
        var yes = PlateButton(plate, RecordedListPaths.ReplaceYes, -78);
        TextButton(ui, yes, RecordedListArt.DangerButton, "REPLACE", KitWidgets.Ink);
        yes.AddComponent<ExportChoiceButton>(b => b.choice = ExportChoice.Replace);
        var no = PlateButton(plate, RecordedListPaths.ReplaceNo, 78);
        TextButton(ui, no, RecordedListArt.Button, "CANCEL", KitWidgets.Ink);
        no.AddComponent<ExportChoiceButton>(b => b.choice = ExportChoice.CancelReplace);
    }

    // The last name of a path: the builder names each object by the path its component looks it up by.
    private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];

    // A plate button's face, label and recognisers; the caller adds the button component.
    private static void TextButton(PanelUi ui, SceneObject o, string picture, string text, Color ink)
    {
        // The face takes the touches for the whole button.
        ui.Face(o, picture, KitWidgets.OffColor, raycast: true);
        PanelUi.Text(o, "Label", text, 20, ink, inset: 4);
        KitWidgets.Gestures(o);
    }
}
