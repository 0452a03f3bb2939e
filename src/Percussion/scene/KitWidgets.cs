using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.GUI.Gallery;
using Kestrom.Percussion.Screens;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// The small controls the kit's scene puts on the stage, drawn from shapes made in code (the art set has
/// pictures for the kit only): text in the world, rounded buttons, the per-drum volume slider and the key
/// hints on the pads. World-space canvases use 100 canvas units per world unit.
/// </summary>
internal sealed class KitWidgets
{
    public const float CanvasUnitsPerWorldUnit = 100f;

    public static readonly Color Ink = new(0.96f, 0.95f, 0.92f, 1f);
    /// <summary>Text on a light face (an "On" button, a light picture).</summary>
    public static readonly Color DarkInk = new(0.1f, 0.08f, 0.06f, 1f);
    public static readonly Color Muted = new(0.80f, 0.78f, 0.74f, 1f);
    public static readonly Color Accent = new(0.93f, 0.67f, 0.22f, 1f);
    public static readonly Color PlateColor = new(0.08f, 0.07f, 0.09f, 0.82f);
    public static readonly Color OnColor = new(0.86f, 0.58f, 0.16f, 1f);
    public static readonly Color OffColor = new(0.30f, 0.29f, 0.32f, 1f);

    private readonly Sprite rounded;
    private readonly Sprite disc;

    public KitWidgets(Runtime runtime)
    {
        var cache = TextureCache.Of(runtime);
        var r = GalleryTextures.RoundedRect(cache, "kit:rounded", 64, 64, 16);
        rounded = new Sprite(r.Key, new RectF(0, 0, r.Width, r.Height), 100f, name: "rounded") { Border = new Vector4(18, 18, 18, 18) };
        disc = Sprite.FromTexture(GalleryTextures.Disc(cache, "kit:disc", 64, soft: false), 100f);
    }

    public Sprite Rounded => rounded;

    /// <summary>Text in the world: a small world-space canvas with one label.</summary>
    public static SceneObject WorldText(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color,
        string layer, int order, TextAlignment align = TextAlignment.MiddleCenter)
    {
        var o = parent.Child(name);
        o.LocalPosition = new Vector3(at, 0);
        o.AddComponent<RectTransform>(r => r.SizeDelta = size * CanvasUnitsPerWorldUnit);
        o.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.WorldSpace; c.WorldUnitsPerUnit = 1f / CanvasUnitsPerWorldUnit; c.SortingLayerName = layer; c.SortingOrder = order; });
        o.Child("Text", t =>
        {
            t.AddComponent<RectTransform>(r => r.Stretch());
            t.AddComponent<TextLabel>(l => { l.Text = text; l.FontSize = fontSize; l.Color = color; l.Alignment = align; });
        });
        return o;
    }

    /// <summary>A rounded plate of <paramref name="size"/> world units (a sprite renderer).</summary>
    public SpriteRenderer Plate(SceneObject o, Vector2 size, Color color, string layer, int order) =>
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = rounded; s.Size = size; s.Sliced = true; s.Color = color; s.SortingLayerName = layer; s.SortingOrder = order; });

    /// <summary>What a button object needs to take clicks: a box collider and the three recognisers.</summary>
    public static void Clickable(SceneObject o, Vector2 size)
    {
        o.AddComponent<BoxCollider2D>(c => c.Size = size);
        Gestures(o);
    }

    /// <summary>The three recognisers a button takes its press, release and drag from (a canvas button,
    /// hit through its rectangle, needs no collider).</summary>
    public static void Gestures(SceneObject o)
    {
        o.AddComponent<PressGesture>();
        o.AddComponent<ReleaseGesture>();
        o.AddComponent<TransformGesture>();
    }

    /// <summary>
    /// The per-drum volume slider at "VolumeContainer/Volume/GUISlider" under a pad: a small world-space
    /// canvas on the menu layer (in front of every pad), range 0..1, hidden until the per-drum volumes show.
    /// </summary>
    public void VolumeSlider(SceneObject pad, Vector2 at)
    {
        var size = new Vector2(220, 44);
        var container = pad.Child("VolumeContainer");
        container.LocalPosition = new Vector3(at, 0);
        var volume = container.Child("Volume");
        volume.AddComponent<RectTransform>(r => r.SizeDelta = size);
        volume.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.WorldUnitsPerUnit = 1f / CanvasUnitsPerWorldUnit;
            c.SortingLayerName = DrawingLayers.Menu;
            c.SortingOrder = 300;
        });
        var sliderObj = volume.Child("GUISlider");
        sliderObj.AddComponent<RectTransform>(r => r.Stretch());
        SliderParts(sliderObj);
    }

    /// <summary>A 0..1 <see cref="GUISlider"/> on <paramref name="sliderObj"/> (which has its rectangle): a dark
    /// rounded track, an amber fill up to the value and a light knob, as the per-drum sliders look.</summary>
    public GUISlider SliderParts(SceneObject sliderObj)
    {
        sliderObj.AddComponent<Image>(i => { i.Sprite = rounded; i.Sliced = true; i.PixelsPerUnit = 1.6f; i.Color = PlateColor; });

        var fillArea = sliderObj.Child("Fill Area");
        fillArea.AddComponent<RectTransform>(r => r.Stretch(8));
        var fill = fillArea.Child("Fill");
        var fillRect = fill.AddComponent<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 1); r.SizeDelta = Vector2.Zero; });
        fill.AddComponent<Image>(i => { i.Sprite = rounded; i.Sliced = true; i.PixelsPerUnit = 2.5f; i.Color = Accent; i.RaycastTarget = false; });

        var handleArea = sliderObj.Child("Handle Slide Area");
        handleArea.AddComponent<RectTransform>(r => r.Stretch(8));
        var handle = handleArea.Child("Handle");
        var handleRect = handle.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(40, 12));
        handle.AddComponent<Image>(i => { i.Sprite = disc; i.PreserveAspect = true; i.Color = Ink; i.RaycastTarget = false; });

        return sliderObj.AddComponent<GUISlider>(s =>
        {
            s.MinValue = 0f;
            s.MaxValue = 1f;
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
            s.Value = 1f;
        });
    }

    /// <summary>
    /// The pad's keyboard keys, on a small dark key cap just right of its name label (a child of the label,
    /// so it shows and hides with it).
    /// </summary>
    public void KeyHint(SceneObject nameSprite, float labelWidth, string hint, int order)
    {
        if (hint.Length == 0) return;
        const float fontSize = 20f;
        float width = 14f + hint.Length * 11.5f; // canvas units: about the width the font gives these letters
        float height = 30f;
        var o = nameSprite.Child("KeyHint");
        o.LocalPosition = new Vector3(labelWidth / 2f + 0.1f + width / CanvasUnitsPerWorldUnit / 2f, 0, 0);
        o.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(width, height));
        o.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.WorldUnitsPerUnit = 1f / CanvasUnitsPerWorldUnit;
            c.SortingLayerName = DrawingLayers.Drums;
            c.SortingOrder = order;
        });
        o.Child("Cap", cap =>
        {
            cap.AddComponent<RectTransform>(r => r.Stretch());
            cap.AddComponent<Image>(i => { i.Sprite = rounded; i.Sliced = true; i.PixelsPerUnit = 2.2f; i.Color = PlateColor; i.RaycastTarget = false; });
        });
        o.Child("Text", t =>
        {
            t.AddComponent<RectTransform>(r => r.Stretch());
            t.AddComponent<TextLabel>(l => { l.Text = hint; l.FontSize = fontSize; l.Color = Accent; });
        });
    }
}
