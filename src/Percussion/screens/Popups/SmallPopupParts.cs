using System.Numerics;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using Animation = Kestrom.Engine.Animation.Animation;
using Kestrom.Percussion.Screens;

namespace Kestrom.Percussion.Screens.Popups;

/// <summary>
/// The parts the exit popup and the headphones hint are built from: the object with its dimmed backdrop
/// (whose collider takes every touch meant for what lies under it) and its animated content, pictures
/// from the art layout with a plain plate where a picture is missing, and buttons with their labels.
/// </summary>
internal static class SmallPopupParts
{
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Ink = KitWidgets.Ink;
    public static readonly Color DarkInk = KitWidgets.DarkInk;

    // Wider and taller than any window's view (2560x1080 is 24.3 units across).
    private static readonly Vector2 BackdropSize = new(60, 24);

    /// <summary>The popup's object with its "Background" and "FullScreenPopup" children, both shown or
    /// both hidden; the content's show and hide clips scale it in and out.</summary>
    public static (SceneObject Popup, SceneObject Content) Popup(string name, int order, bool shown)
    {
        var popup = new SceneObject(name) { LocalPosition = new Vector3(0, 0, -5) };
        var bg = popup.Child("Background");
        ViewCover(bg, Backdrop, DrawingLayers.Popups, order);
        bg.SetActive(shown);

        var content = popup.Child("FullScreenPopup");
        var show = new AnimationClip("showDefaultPopup") { Length = 0.2f };
        show.Track("", AnimationProperty.Scale).Key(0, new Vector2(0.85f, 0.85f)).Key(0.2f, Vector2.One);
        var hide = new AnimationClip("hideDefaultPopup") { Length = 0.15f };
        hide.Track("", AnimationProperty.Scale).Key(0, Vector2.One).Key(0.15f, new Vector2(0.85f, 0.85f));
        content.AddComponent<Animation>(a => { a.AddClip(show); a.AddClip(hide); });
        content.SetActive(shown);
        return (popup, content);
    }

    /// <summary>A plain box over the whole view whose collider takes every touch meant for what lies under it.</summary>
    public static void ViewCover(SceneObject o, Color color, string layer, int order)
    {
        o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.WhiteBox(BackdropSize.X, BackdropSize.Y);
            s.Color = color;
            s.SortingLayerName = layer;
            s.SortingOrder = order;
        });
        o.AddComponent<BoxCollider2D>(c => c.Size = BackdropSize);
    }

    public static void Picture(SceneObject o, KitLayout layout, KitWidgets widgets, string name, Vector2 size, int order, Color fallback)
    {
        if (layout.Sprites.ContainsKey(name))
        {
            o.AddComponent<SpriteRenderer>(s => { s.Sprite = layout.Sprite(name); s.Size = size; s.SortingLayerName = DrawingLayers.Popups; s.SortingOrder = order; });
            return;
        }
        widgets.Plate(o, size, fallback, DrawingLayers.Popups, order);
    }

    /// <summary>A click button with its picture and, if given, its label.</summary>
    public static SceneObject Button(SceneObject parent, KitLayout layout, KitWidgets widgets, string name, Vector2 at, Vector2 size,
        string? text, Color textColor, GUIModel.GuiActions action, string picture, int order)
    {
        var b = parent.Child(name);
        b.LocalPosition = new Vector3(at, 0);
        Picture(b, layout, widgets, picture, size, order, KitWidgets.Accent);
        KitWidgets.Clickable(b, size);
        if (text is not null) KitWidgets.WorldText(b, "Label", Vector2.Zero, size, text, 32, textColor, DrawingLayers.Popups, order + 1);
        b.AddComponent<UIButtonClick>(c => c.buttonClickAction = action);
        return b;
    }

    public static void Text(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, int order,
        Kestrom.Engine.UI.TextAlignment align = Kestrom.Engine.UI.TextAlignment.MiddleCenter) =>
        KitWidgets.WorldText(parent, name, at, size, text, fontSize, Ink, DrawingLayers.Popups, order, align);
}
