/*
 * Builds the panel's object tree in code and returns its root, with each button's action set on
 * its click component. Build lays out the strip, the buttons and the mode indicator, and its
 * helpers supply the repeated pieces: a button's two faces, the time and name canvas, and the key
 * cap. A picture the layout lacks is replaced by a plain plate, so the panel can be built without
 * its art. Positions set here are starting values for the strip and the mode indicator, which
 * TopStripAnchor moves to fit the camera's view.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Screens.TopPanel;

/// <summary>
/// Builds the top panel: a strip along the view's top edge (above the pads, which stay below y = 3.7)
/// with the recorded-list, record and play buttons in the middle, the time and song name beside the
/// record button, and the mode indicator at the left edge. Pictures come from the art layout; the scene's
/// first song recorder sits on the panel's object.
/// </summary>
internal static class TopPanelScene
{
    /// <summary>The strip's height, world units.</summary>
    public const float StripHeight = 1.25f;

    public const int BackdropOrder = DrawingOrders.TopStrip;
    public const int ButtonOrder = DrawingOrders.TopStripButtons;
    public const int TextOrder = DrawingOrders.TopStripText;

    public static readonly Vector2 ButtonSize = new(0.9f, 0.9f);
    public static readonly Vector2 ModeSize = new(2.3f, 0.78f);
    private static readonly Vector2 CanvasSize = new(1.7f, 0.9f);

    /// <summary>
    /// The time canvas has to fit between the record and play buttons: it spans -1.2 + 0.45 + 0.12
    /// = -0.63 to 1.07, and the play button's left edge is at 1.55 - 0.45 = 1.1.
    /// </summary>
    private const float ListX = -2.25f, RecordX = -1.2f, PlayX = 1.55f;

    public static readonly Color TimeColor = new(0.96f, 0.95f, 0.92f, 1f);

    public static SceneObject Build(KitLayout layout, KitWidgets widgets)
    {
        var panel = new SceneObject(TopPanelPaths.ObjectName) { LocalPosition = new Vector3(0, Camera.ReferenceOrthographicSize - StripHeight / 2f, 0) };
        var backdrop = panel.Child("Backdrop");
        var strip = backdrop.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Picture(layout, widgets, TopPanelArt.Strip);
            // The band's picture has no detail across: it stretches to the view's width as it is.
            s.Sliced = !layout.Sprites.ContainsKey(TopPanelArt.Strip);
            // The width of 20 holds only until the anchor first finds a main camera and sets the
            // view's width plus 0.1.
            s.Size = new Vector2(20f, StripHeight);
            s.SortingLayerName = DrawingLayers.UI;
            s.SortingOrder = BackdropOrder;
            if (!layout.Sprites.ContainsKey(TopPanelArt.Strip)) s.Color = KitWidgets.PlateColor;
        });
        // The margin runs to the mode indicator's origin, so half its width is added: 2.3 / 2 +
        // 0.25 = 1.4 leaves 0.25 clear at the left. LeftItem is looked up by path from the panel,
        // so the indicator must stay the panel's child.
        panel.AddComponent<TopStripAnchor>(a => { a.Backdrop = strip; a.Height = StripHeight; a.LeftItem = TopPanelPaths.ModeInfo; a.LeftMargin = ModeSize.X / 2f + 0.25f; });

        var recording = panel.Child(TopPanelPaths.RecordingPanel);

        var list = recording.Child("UITrackListButton");
        list.LocalPosition = new Vector3(ListX, 0, 0);
        Face(list, layout, widgets, TopPanelArt.List, ButtonSize, ButtonOrder);
        KitWidgets.Clickable(list, ButtonSize);
        list.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.TopList);

        var record = StateButtonFaces(recording, layout, widgets, "UIRecordingButton", RecordX, TopPanelArt.RecordOff, TopPanelArt.RecordOn, "R");
        BuildRecordingCanvas(record);
        record.AddComponent<UIStateButton>(b => b.buttonClickAction = GUIModel.GuiActions.Recording);

        var play = StateButtonFaces(recording, layout, widgets, "UIPlayButton", PlayX, TopPanelArt.Play, TopPanelArt.Stop, "P");
        play.AddComponent<UIStateButton>(b => b.buttonClickAction = GUIModel.GuiActions.RecordPlay);

        var mode = panel.Child(TopPanelPaths.ModeInfo);
        Face(mode.Child("FreePlay"), layout, widgets, TopPanelArt.FreePlay, ModeSize, ButtonOrder);
        Face(mode.Child("DemoSong"), layout, widgets, TopPanelArt.DemoSong, ModeSize, ButtonOrder);
        // Both faces share one place and one drawing order, so only one may be active at a time;
        // free play is the starting one.
        mode.Find("DemoSong")!.SetActive(false);
        // The click area sits on the parent, so it serves whichever face is showing.
        KitWidgets.Clickable(mode, ModeSize);
        mode.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.ModeChange);

        // Added last, when every child the panel has is already in place.
        panel.AddComponent<SongRecorder>();
        panel.AddComponent<TopPanelGUIManager>();
        return panel;
    }

    // The time over the song's name, right of the record button.
    private static void BuildRecordingCanvas(SceneObject record)
    {
        var canvas = record.Child("Canvas");
        canvas.LocalPosition = new Vector3(ButtonSize.X / 2f + 0.12f + CanvasSize.X / 2f, 0, 0);
        canvas.AddComponent<RectTransform>(r => r.SizeDelta = CanvasSize * KitWidgets.CanvasUnitsPerWorldUnit);
        canvas.AddComponent<Canvas>(c => WorldCanvas(c, TextOrder));
        canvas.Child(TopPanelPaths.Time, t =>
        {
            // Time and name fill the canvas's height exactly at 100 units per world unit: 4 + 52
            // from the top and 4 + 30 from the bottom make 90, for a height of 0.9.
            t.AddComponent<RectTransform>(r => r.At(new Vector2(0.5f, 1f), new Vector2(CanvasSize.X * 100f, 52f), new Vector2(0, -4), new Vector2(0.5f, 1f)));
            t.AddComponent<TextLabel>(l => { l.Text = TopPanelGUIManager.IdleTime; l.FontSize = 44; l.Color = TimeColor; l.Alignment = TextAlignment.MiddleLeft; });
        });
        canvas.Child(TopPanelPaths.SongName, t =>
        {
            t.AddComponent<RectTransform>(r => r.At(new Vector2(0.5f, 0f), new Vector2(CanvasSize.X * 100f, 30f), new Vector2(0, 4), new Vector2(0.5f, 0f)));
            t.AddComponent<TextLabel>(l => { l.Text = ""; l.FontSize = 24; l.Color = KitWidgets.Accent; l.Alignment = TextAlignment.MiddleLeft; });
        });
    }

    // A two-state button's object up to its state component: its "Off" and "On" faces, its collider and its key cap.
    private static SceneObject StateButtonFaces(SceneObject parent, KitLayout layout, KitWidgets widgets, string name, float x,
        string off, string on, string key)
    {
        var button = parent.Child(name);
        button.LocalPosition = new Vector3(x, 0, 0);
        // Both faces are left active here; choosing between them is not this method's work.
        Face(button.Child("Off"), layout, widgets, off, ButtonSize, ButtonOrder);
        Face(button.Child("On"), layout, widgets, on, ButtonSize, ButtonOrder);
        KitWidgets.Clickable(button, ButtonSize);
        KeyHint(button, widgets, key);
        return button;
    }

    /// <summary>
    /// Draws the named picture, or, when the layout has none, a plate with the picture's name
    /// written on it.
    /// </summary>
    private static void Face(SceneObject o, KitLayout layout, KitWidgets widgets, string picture, Vector2 size, int order)
    {
        if (layout.Sprites.ContainsKey(picture))
        {
            o.AddComponent<SpriteRenderer>(s => { s.Sprite = layout.Sprite(picture); s.SortingLayerName = DrawingLayers.UI; s.SortingOrder = order; });
            return;
        }
        widgets.Plate(o, size, KitWidgets.OffColor, DrawingLayers.UI, order);
        KitWidgets.WorldText(o, "Label", Vector2.Zero, size, picture, 20, KitWidgets.Ink, DrawingLayers.UI, order + 1);
    }

    private static void WorldCanvas(Canvas c, int order)
    {
        c.RenderMode = CanvasRenderMode.WorldSpace;
        // The inverse of the factor used to size the canvas, so a width of 1.7 world units comes
        // out as 1.7 again.
        c.WorldUnitsPerUnit = 1f / KitWidgets.CanvasUnitsPerWorldUnit;
        c.SortingLayerName = DrawingLayers.UI;
        c.SortingOrder = order;
    }

    /// <summary>
    /// The fallback is the plain rounded sprite, which the caller must slice and tint itself.
    /// </summary>
    private static Sprite Picture(KitLayout layout, KitWidgets widgets, string name) =>
        layout.Sprites.ContainsKey(name) ? layout.Sprite(name) : widgets.Rounded;

    // The key that answers the button, on a small cap at the button's lower right corner; it shows while the
    // pads show their names and keys.
    private static void KeyHint(SceneObject button, KitWidgets widgets, string key)
    {
        var size = new Vector2(34, 34);
        var o = button.Child("KeyHint");
        o.LocalPosition = new Vector3(ButtonSize.X / 2f - 0.04f, -ButtonSize.Y / 2f + 0.12f, 0);
        o.AddComponent<RectTransform>(r => r.SizeDelta = size);
        o.AddComponent<Canvas>(c => WorldCanvas(c, TextOrder + 1));
        o.Child("Cap", cap =>
        {
            cap.AddComponent<RectTransform>(r => r.Stretch());
            // With RaycastTarget off, the cap does not take the pointer from the button beneath
            // it.
            cap.AddComponent<Image>(i => { i.Sprite = widgets.Rounded; i.Sliced = true; i.PixelsPerUnit = 2.2f; i.Color = KitWidgets.PlateColor; i.RaycastTarget = false; });
        });
        o.Child("Text", t =>
        {
            t.AddComponent<RectTransform>(r => r.Stretch());
            t.AddComponent<TextLabel>(l => { l.Text = key; l.FontSize = 24; l.Color = KitWidgets.Accent; });
        });
    }
}
