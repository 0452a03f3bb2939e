using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;

namespace Kestrom.Percussion.Screens;

/// <summary>
/// What the demo's side panels are made of, on screen-space canvases 800 units high: the docked panel
/// with its backdrop and title, text, and canvas buttons (two-state ones with "On" and "Off" faces). A
/// picture of the art layout is used where it exists; without it a rounded plate of the kit's colours.
/// </summary>
internal sealed class PanelUi
{
    public const float ReferenceHeight = 800f;

    /// <summary>The side panels sit below the top strip (1.25 of the 10.24 world units the view is high).</summary>
    public const float TopGap = 100f;

    public const float PanelWidth = 400f;

    private const float Edge = 12f;

    /// <summary>The docked panel's centre, from the canvas's right edge: where what is laid over it hangs.</summary>
    public const float CenterX = -Edge - PanelWidth / 2f;

    /// <summary>The size of the side panels' two-state choice buttons.</summary>
    public static readonly Vector2 ChoiceSize = new(320, 64);

    public static readonly Color Backdrop = new(0.07f, 0.06f, 0.08f, 0.94f);
    public static readonly Color TitleColor = KitWidgets.Accent;

    private readonly KitLayout layout;
    private readonly KitWidgets widgets;

    public PanelUi(KitLayout layout, KitWidgets widgets)
    {
        this.layout = layout;
        this.widgets = widgets;
    }

    /// <summary>The kit's own controls (the sliders), for panels that show them too.</summary>
    public KitWidgets Widgets => widgets;

    /// <summary>The art layout's pictures, for a panel that shows a control only where its picture exists.</summary>
    public KitLayout Layout => layout;

    /// <summary>A screen-space canvas on <paramref name="o"/>, in front of the kit and the top strip.</summary>
    public static Canvas ScreenCanvas(SceneObject o, int order)
    {
        o.AddComponent<RectTransform>();
        return o.AddComponent<Canvas>(c => { c.ReferenceHeight = ReferenceHeight; c.SortingLayerName = DrawingLayers.Menu; c.SortingOrder = order; });
    }

    /// <summary>The panel's rectangle: docked to the right edge from below the top strip to the bottom, with
    /// its title at its top.</summary>
    public SceneObject DockedPanel(SceneObject canvas, string name, string title, string picture)
    {
        var panel = Docked(canvas, name, top: TopGap);
        Face(panel, picture, Backdrop, raycast: true);
        Title(panel, title);
        return panel;
    }

    /// <summary>A panel whose title sits on a header of its own above it (<see cref="HeaderHeight"/>): the
    /// panel's rectangle is then all list, as a scrolling list's content needs.</summary>
    public SceneObject HeaderedPanel(SceneObject canvas, string name, string title, string headerPicture, string listPicture)
    {
        var header = Docked(canvas, name + "Header", top: TopGap);
        var rect = header.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.SizeDelta = new Vector2(PanelWidth, HeaderHeight);
        rect.AnchoredPosition = new Vector2(-Edge, -TopGap);
        Face(header, headerPicture, Backdrop, raycast: true);
        Title(header, title);
        var panel = Docked(canvas, name, top: TopGap + HeaderHeight);
        Face(panel, listPicture, Backdrop, raycast: true);
        return panel;
    }

    public const float HeaderHeight = 84f;

    /// <summary>The panels end above the main menu's bar, from which they open: its 1.5 world units are 120
    /// of the canvas's 800 on the narrowest view (10 units high), and a few more keep them apart.</summary>
    public const float BottomGap = 124f;

    private static SceneObject Docked(SceneObject canvas, string name, float top) =>
        Node(canvas, name, r =>
        {
            r.AnchorMin = new Vector2(1, 0);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(1, 0.5f);
            // Edge units from the right edge, the bar's gap from the bottom, top from the top.
            r.SizeDelta = new Vector2(PanelWidth, -(top + BottomGap));
            r.AnchoredPosition = new Vector2(-Edge, (BottomGap - top) / 2f);
        });

    private static void Title(SceneObject panel, string title)
    {
        var caption = Node(panel, "Title", r => r.At(new Vector2(0.5f, 1), new Vector2(PanelWidth - 40, 56), new Vector2(0, -16), new Vector2(0.5f, 1)));
        caption.AddComponent<TextLabel>(l => { l.Text = title; l.FontSize = 30; l.Color = PanelUi.TitleColor; });
    }

    /// <summary>A picture on the node, stretched over its rectangle; without one a rounded plate.</summary>
    public Image Face(SceneObject o, string picture, Color plate, bool raycast = false)
    {
        if (layout.Sprites.ContainsKey(picture))
            return o.AddComponent<Image>(i => { i.Sprite = layout.Sprite(picture); i.RaycastTarget = raycast; });
        return o.AddComponent<Image>(i => { i.Sprite = widgets.Rounded; i.Sliced = true; i.PixelsPerUnit = 1.4f; i.Color = plate; i.RaycastTarget = raycast; });
    }

    public static SceneObject Node(SceneObject parent, string name, Action<RectTransform> rect)
    {
        var o = parent.Child(name);
        o.AddComponent(rect);
        return o;
    }

    /// <summary>A small wrapped line in the muted colour that says what a control does.</summary>
    public static TextLabel Hint(SceneObject parent, Action<RectTransform> rect, string text)
    {
        var o = Node(parent, "Hint", rect);
        return o.AddComponent<TextLabel>(l => { l.Text = text; l.FontSize = 18; l.Color = KitWidgets.Muted; l.Wrap = true; });
    }

    public static TextLabel Text(SceneObject parent, string name, string text, float size, Color color, TextAlignment align = TextAlignment.MiddleCenter, float inset = 0)
    {
        var o = Node(parent, name, r => r.Stretch(inset));
        return o.AddComponent<TextLabel>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.Alignment = align; });
    }

    /// <summary>
    /// A two-state canvas button: the object itself takes the touches (an invisible hit area), its "On" and
    /// "Off" children show the state and take none, so a touch always presses the button itself. The faces'
    /// texts are drawn over their pictures, or with <paramref name="textOnlyWithoutPicture"/> only where a
    /// picture is missing (an icon says it already).
    /// </summary>
    public T StateButton<T>(SceneObject o, (string Picture, string Text) on, (string Picture, string Text) off, Action<T> configure,
        bool textOnlyWithoutPicture = false) where T : UIStateButton, new()
    {
        o.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0); });
        foreach (var (child, face, plate, ink) in new[] { ("On", on, KitWidgets.OnColor, KitWidgets.DarkInk), ("Off", off, KitWidgets.OffColor, KitWidgets.Ink) })
        {
            var node = Node(o, child, r => r.Stretch());
            Face(node, face.Picture, plate);
            bool showText = face.Text.Length > 0 && (!textOnlyWithoutPicture || !layout.Sprites.ContainsKey(face.Picture));
            if (showText) Text(node, "Label", face.Text, 24, ink, inset: 6);
        }
        KitWidgets.Gestures(o);
        return o.AddComponent(configure);
    }

    /// <summary>A plain canvas button with a text.</summary>
    public UIButtonClick Button(SceneObject o, string picture, string text, GUIModel.GuiActions action)
    {
        Face(o, picture, KitWidgets.PlateColor, raycast: true);
        Text(o, "Label", text, 20, KitWidgets.Ink, inset: 4);
        KitWidgets.Gestures(o);
        return o.AddComponent<UIButtonClick>(b => b.buttonClickAction = action);
    }
}
