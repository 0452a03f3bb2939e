/*
 * Builds a demonstration scene and answers the clicks made in it. Build declares the drawing
 * layers, makes one set of sprites, and assembles three top-level objects: a camera, the gallery
 * root with its world-space widgets and canvas panel, and a popup. The root carries
 * GalleryController, which listens to the static UIBaseButton.ButtonClicked event while enabled,
 * logs each click, and turns two of the action values into showing and hiding the popup. The
 * builders and the controller share no references; they meet through object names such as "Canvas"
 * and PopupPath, so a rename has to reach both sides.
 */
using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.GUI;
using Animation = Kestrom.Engine.Animation.Animation;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Screens;

namespace Kestrom.Percussion.GUI.Gallery;

/// <summary>
/// A scene that shows every widget of the GUI toolkit at work: world-space sprite buttons (the gesture
/// widgets' button and check box, the click, state and settings buttons), a popup with its show and hide
/// clips and backdrop, and a panel with the slider, an input field, a scrolling list and text at several
/// sizes, plus an animated sprite and a particle emitter. Clicks and widget events are logged
/// ("Gallery: ..."), so a person or a test can see them arrive.
/// </summary>
public static class WidgetGallery
{
    public const string RootName = "Gallery";
    /// <summary>
    /// Both the name BuildPopup gives the popup's top-level object and the path
    /// GalleryController.Clicked searches the scene for.
    /// </summary>
    public const string PopupPath = "GalleryPopup";

    private static readonly Color Accent = new(0.22f, 0.50f, 0.90f, 1f);
    private static readonly Color Panel = new(0.20f, 0.23f, 0.29f, 1f);
    private static readonly Color Ink = new(0.93f, 0.95f, 0.98f, 1f);
    private static readonly Color Muted = new(0.65f, 0.70f, 0.78f, 1f);
    private static readonly Color On = new(0.25f, 0.72f, 0.42f, 1f);
    private static readonly Color Off = new(0.42f, 0.44f, 0.50f, 1f);

    /// <summary>
    /// The sprites are made once in Build and handed to each builder, so widgets share the same
    /// instances. The required modifier makes the compiler reject a Pictures that leaves one unset.
    /// </summary>
    private sealed class Pictures
    {
        public required Sprite Rounded, Disc, Soft, Checked, Unchecked;
    }

    /// <summary>Builds the gallery into the runtime's scene (templates registered, camera included).</summary>
    public static SceneObject Build(Runtime runtime)
    {
        DrawingLayers.Declare(runtime);
        GuiTemplates.Register(runtime);
        var cache = TextureCache.Of(runtime);
        var rounded = GalleryTextures.RoundedRect(cache, "gallery:rounded", 96, 96, 22);
        // The border of 24 on each side of a 96-wide texture leaves a middle of 48 to stretch, so
        // a renderer with Sliced set keeps the corners in shape at any button size.
        var pics = new Pictures
        {
            Rounded = new Sprite(rounded.Key, new RectF(0, 0, rounded.Width, rounded.Height), 100f, name: "rounded") { Border = new Vector4(24, 24, 24, 24) },
            Disc = Sprite.FromTexture(GalleryTextures.Disc(cache, "gallery:disc", 128, soft: false), 100f),
            Soft = Sprite.FromTexture(GalleryTextures.Disc(cache, "gallery:soft", 32, soft: true), 100f),
            Checked = Sprite.FromTexture(GalleryTextures.CheckBox(cache, "gallery:checked", 80, tick: true), 100f),
            Unchecked = Sprite.FromTexture(GalleryTextures.CheckBox(cache, "gallery:unchecked", 80, tick: false), 100f),
        };

        // A binding that is already set, for example by a test, is kept, and the settings button
        // then reads and writes through that one.
        if (SettingsButtonBinding.Of(runtime) is null)
        {
            // The gallery keeps its settings in memory when no settings store is bound.
            var stored = new Dictionary<Settings.SettingsValuesNames, bool>();
            // Both delegates capture the same dictionary, which lives as long as the binding does.
            // A setting that was never stored reads as false, because TryGetValue fails before v
            // is looked at.
            runtime.SetService(new SettingsButtonBinding(
                b => stored.TryGetValue(b.settingsValueName, out var v) && v,
                b =>
                {
                    // Stores the button's IsActive as it stands when Tick is called; nothing is
                    // flipped here.
                    stored[b.settingsValueName] = b.IsActive;
                    Logger.Info($"Gallery: setting {b.settingsValueName} stored as {b.IsActive}");
                }));
        }

        // The camera goes in before the popup because PopupBase.Awake centres the popup on
        // Camera.Main and skips that step when there is none. At z -10 it looks past the popup at
        // -5 to the widgets at 0.
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.12f, 0.14f, 0.18f, 1f));
        runtime.Add(camera);

        var root = new SceneObject(RootName);
        // The controller sits on the root itself, since it looks for "Canvas" starting from its
        // own object.
        root.AddComponent<GalleryController>();
        BuildWorldWidgets(root, pics);
        BuildPanel(root, pics);
        runtime.Add(root);
        runtime.Add(BuildPopup(pics));
        // The camera and the popup are not children of the returned root, so a caller that removes
        // or hides the root leaves those two in the scene.
        return root;
    }

    // ---- world-space widgets (left half) ----

    private static void BuildWorldWidgets(SceneObject root, Pictures pics)
    {
        var world = root.Child("World");
        WorldText(world, "Title", new Vector2(-4.6f, 4.35f), new Vector2(9f, 0.7f), "Sprite widgets", 40, Ink);

        var guiButton = WorldButton<GUIButton>(world, "SpriteButton", new Vector2(-6.6f, 3.0f), new Vector2(3.0f, 0.9f), Accent, pics, "GUIButton", null);
        Caption(world, "SpriteButtonCaption", new Vector2(-6.6f, 2.3f), "GUIButton (own click event)");
        // This handler hangs on the one instance, whereas the UIButtonClick widgets are logged
        // through GalleryController.Clicked. WorldButton has just added the component, so the
        // lookup finds it.
        guiButton.GetComponent<GUIButton>()!.OnClick += (s, e) => Logger.Info("Gallery: GUIButton SpriteButton clicked");

        // GalleryController.Clicked has no branch for MainMenu, so the gallery does no more than
        // log this click.
        WorldButton<UIButtonClick>(world, "ClickButton", new Vector2(-2.6f, 3.0f), new Vector2(3.0f, 0.9f), Accent, pics, "UIButtonClick",
            b => b.buttonClickAction = GUIModel.GuiActions.MainMenu);
        Caption(world, "ClickButtonCaption", new Vector2(-2.6f, 2.3f), "UIButtonClick (class-wide click)");

        StateButton<UIStateButton>(world, "StateButton", new Vector2(-6.6f, 1.2f), pics, b => b.ActiveClick = true);
        Caption(world, "StateButtonCaption", new Vector2(-6.6f, 0.5f), "UIStateButton (flips on press)");

        StateButton<UISettingsButton>(world, "SettingsButton", new Vector2(-2.6f, 1.2f), pics, b =>
        {
            // This name is the key under which the in-memory store of Build keeps the button's
            // state.
            b.settingsValueName = Settings.SettingsValuesNames.Vibrations;
            b.buttonClickAction = GUIModel.GuiActions.Vibrate;
        });
        Caption(world, "SettingsButtonCaption", new Vector2(-2.6f, 0.5f), "UISettingsButton (Vibrations)");

        // Check box: the box is a GUIButton on the child "Button".
        var check = new SceneObject("CheckBox") { LocalPosition = new Vector3(-7.6f, -0.6f, 0) };
        var box = check.Child("Button");
        // The box starts with the unchecked picture; the check box component on the parent is
        // given both pictures below. No Size is set, and the 0.8 collider corresponds to the
        // 80-wide texture at 100 pixels a unit.
        box.AddComponent<SpriteRenderer>(s => { s.Sprite = pics.Unchecked; s.SortingLayerName = DrawingLayers.UI; s.Color = Ink; });
        box.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 0.8f));
        box.AddComponent<PressGesture>();
        box.AddComponent<ReleaseGesture>();
        box.AddComponent<GUIButton>();
        check.AddComponent<GUICheckBox>(c => { c.CheckedSprite = pics.Checked; c.UncheckedSprite = pics.Unchecked; });
        world.AddChild(check);
        WorldText(world, "CheckBoxLabel", new Vector2(-5.6f, -0.6f), new Vector2(3f, 0.6f), "GUICheckBox", 26, Ink, TextAlignment.MiddleLeft);

        // Despite its name, ExitPopup is the value that opens the popup: GalleryController.Clicked
        // answers it with Show, and ExitCancel with Hide.
        WorldButton<UIButtonClick>(world, "PopupButton", new Vector2(-2.6f, -0.6f), new Vector2(3.0f, 0.9f), new Color(0.60f, 0.36f, 0.85f, 1f), pics, "Show popup",
            b => b.buttonClickAction = GUIModel.GuiActions.ExitPopup);
        Caption(world, "PopupButtonCaption", new Vector2(-2.6f, -1.3f), "PopupBase: show and hide clips");

        // Animated sprite: a pulsing, colour-cycling disc with a spinning square on it.
        var anim = new SceneObject("AnimatedSprite") { LocalPosition = new Vector3(-6.6f, -3.0f, 0) };
        anim.AddComponent<SpriteRenderer>(s => { s.Sprite = pics.Disc; s.Size = new Vector2(1.4f, 1.4f); s.SortingLayerName = DrawingLayers.UI; s.Color = new Color(1f, 0.6f, 0.2f, 1f); });
        anim.Child("Square", sq =>
        {
            sq.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.WhiteBox(0.5f, 0.5f); s.SortingLayerName = DrawingLayers.UI; s.SortingOrder = 1; s.Color = new Color(1, 1, 1, 0.85f); });
        });
        // The first and last keys of the scale and colour tracks are equal, at 0 and at the clip's
        // length of 1.6, so the loop joins without a jump. A key changed at one end must be
        // changed at the other.
        var pulse = new AnimationClip("pulse") { Loop = true, Length = 1.6f };
        pulse.Track("", AnimationProperty.Scale).Key(0, new Vector2(1, 1)).Key(0.8f, new Vector2(1.25f, 1.25f)).Key(1.6f, new Vector2(1, 1));
        pulse.Track("", AnimationProperty.Color).Key(0, new Color(1f, 0.6f, 0.2f, 1f)).Key(0.8f, new Color(0.95f, 0.3f, 0.55f, 1f)).Key(1.6f, new Color(1f, 0.6f, 0.2f, 1f));
        // The track path names the child object, while the empty path of the other tracks means
        // the animated object itself. A full turn of -360 ends in the pose it began with, so the
        // spin also loops smoothly.
        pulse.Track("Square", AnimationProperty.Rotation).Key(0, 0f).Key(1.6f, -360f);
        anim.AddComponent<Animation>(a => { a.AddClip(pulse); a.PlayAutomatically = true; });
        world.AddChild(anim);
        Caption(world, "AnimatedSpriteCaption", new Vector2(-6.6f, -4.2f), "Animation (scale, colour, rotation)");

        var sparks = new SceneObject("Particles") { LocalPosition = new Vector3(-2.6f, -3.8f, 0) };
        sparks.AddComponent<ParticleEmitter>(p =>
        {
            p.Sprite = pics.Soft; p.Rate = 45; p.Lifetime = 1.4f; p.Speed = 2.6f; p.SpeedVariation = 0.6f; p.Spread = 50;
            // The end colour has alpha 0, so a particle fades out over its lifetime instead of
            // vanishing at full strength.
            p.Gravity = new Vector2(0, -1.6f); p.StartColor = new Color(1f, 0.9f, 0.4f, 1f); p.EndColor = new Color(1f, 0.2f, 0.2f, 0f);
            // Order 5 keeps the sparks below the captions, which WorldText puts at order 10 of the
            // same layer.
            p.StartSize = 0.4f; p.EndSize = 0.08f; p.SortingLayerName = DrawingLayers.UI; p.SortingOrder = 5; p.Seed = 11;
        });
        world.AddChild(sparks);
        Caption(world, "ParticlesCaption", new Vector2(-2.6f, -4.2f), "ParticleEmitter");
    }

    /// <summary>
    /// Assembles a complete sprite button and only then attaches it to the parent. The collider
    /// gets the same size as the sprite, so the touch area matches what is seen. A null configure
    /// adds T with its defaults.
    /// </summary>
    private static SceneObject WorldButton<T>(SceneObject parent, string name, Vector2 at, Vector2 size, Color color, Pictures pics, string text, Action<T>? configure)
        where T : Component, new()
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0) };
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = pics.Rounded; s.Size = size; s.Sliced = true; s.Color = color; s.SortingLayerName = DrawingLayers.UI; });
        o.AddComponent<BoxCollider2D>(c => c.Size = size);
        o.AddComponent<PressGesture>();
        o.AddComponent<ReleaseGesture>();
        o.AddComponent<TransformGesture>();
        // T goes on after the collider and the gestures, so they are already on the object
        // whenever T looks for them.
        if (configure is null) o.AddComponent<T>(); else o.AddComponent(configure);
        WorldText(o, "Label", Vector2.Zero, size, text, 28, Ink);
        parent.AddChild(o);
        return o;
    }

    /// <summary>
    /// Differs from WorldButton in that the object itself has no sprite: its look comes from two
    /// children, "On" and "Off", laid over each other at the same place. Both are left active here,
    /// and the button component is added once both exist.
    /// </summary>
    private static void StateButton<T>(SceneObject parent, string name, Vector2 at, Pictures pics, Action<T> configure) where T : UIStateButton, new()
    {
        var size = new Vector2(3.0f, 0.9f);
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0) };
        o.AddComponent<BoxCollider2D>(c => c.Size = size);
        o.AddComponent<PressGesture>();
        o.AddComponent<ReleaseGesture>();
        o.AddComponent<TransformGesture>();
        // The loop variables are fresh on each pass, so each renderer lambda captures the colour
        // of its own face.
        foreach (var (child, color, text) in new[] { ("On", On, "ON"), ("Off", Off, "OFF") })
        {
            var c = o.Child(child);
            c.AddComponent<SpriteRenderer>(s => { s.Sprite = pics.Rounded; s.Size = size; s.Sliced = true; s.Color = color; s.SortingLayerName = DrawingLayers.UI; });
            WorldText(c, "Label", Vector2.Zero, size, text, 28, Ink);
        }
        o.AddComponent(configure);
        parent.AddChild(o);
    }

    private static void Caption(SceneObject parent, string name, Vector2 at, string text) =>
        WorldText(parent, name, at, new Vector2(4f, 0.4f), text, 18, Muted);

    /// <summary>Text in the world: a small world-space canvas (100 canvas units a world unit) with one label.</summary>
    private static SceneObject WorldText(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color,
        TextAlignment align = TextAlignment.MiddleCenter, string layer = DrawingLayers.UI, int order = 10)
    {
        var o = parent.Child(name);
        o.LocalPosition = new Vector3(at, 0);
        // The factor 100 here and WorldUnitsPerUnit of 0.01 below cancel out and must change
        // together. A size of 3.0 by 0.9 becomes 300 by 90 canvas units, which is drawn 3.0 by 0.9
        // world units large. Font sizes count in canvas units, so 28 is 0.28 world units.
        o.AddComponent<RectTransform>(r => r.SizeDelta = size * 100f);
        o.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.WorldSpace; c.WorldUnitsPerUnit = 0.01f; c.SortingLayerName = layer; c.SortingOrder = order; });
        // BuildPopup looks this child up by the name "Text" to turn on wrapping.
        o.Child("Text", t =>
        {
            t.AddComponent<RectTransform>(r => r.Stretch());
            t.AddComponent<TextLabel>(l => { l.Text = text; l.FontSize = fontSize; l.Color = color; l.Alignment = align; });
        });
        return o;
    }

    // ---- screen-space panel (right half) ----

    private static void BuildPanel(SceneObject root, Pictures pics)
    {
        var canvasObj = root.Child("Canvas");
        canvasObj.AddComponent<RectTransform>();
        // 720 is only the starting value; GalleryController.LateUpdate sets ReferenceHeight anew
        // from the window's shape.
        canvasObj.AddComponent<Canvas>(c => { c.ReferenceHeight = 720; c.SortingLayerName = DrawingLayers.UI; });

        // Centred 330 right of the middle and 600 wide, the panel spans 30 to 630. A 720-high
        // canvas at 16:9 is 1280 wide, 640 to each side, so 10 units stay free at the right edge
        // and the left half is left to the world widgets.
        var panel = UiNode(canvasObj, "Panel", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(600, 650), new Vector2(330, -10)));
        panel.AddComponent<Image>(i => { i.Sprite = pics.Rounded; i.Sliced = true; i.Color = Panel; });

        Label(panel, "Title", new Vector2(0, 295), new Vector2(560, 44), "Canvas widgets", 32, Ink);

        // Slider with its value.
        Label(panel, "SliderCaption", new Vector2(-170, 240), new Vector2(200, 30), "GUISlider", 20, Muted, TextAlignment.MiddleLeft);
        var sliderObj = UiNode(panel, "GUISlider", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(360, 28), new Vector2(-10, 205)));
        sliderObj.AddComponent<Image>(i => { i.Sprite = pics.Rounded; i.Sliced = true; i.PixelsPerUnit = 2f; i.Color = new Color(0.12f, 0.14f, 0.18f, 1f); });
        // The fill runs between its anchors with no extra size, so the right anchor at 0.5 covers
        // half the track, in line with the starting value of 0.5.
        var fill = UiNode(sliderObj, "Fill", r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0.5f, 1); r.SizeDelta = Vector2.Zero; });
        fill.AddComponent<Image>(i => { i.Sprite = pics.Rounded; i.Sliced = true; i.PixelsPerUnit = 2f; i.Color = Accent; });
        // Both horizontal anchors coincide, so the width is a fixed 36. Vertically the handle is
        // the 28-high track plus 8, also 36, which keeps the disc round.
        var handle = UiNode(sliderObj, "Handle", r => { r.AnchorMin = new Vector2(0.5f, 0); r.AnchorMax = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(36, 8); });
        handle.AddComponent<Image>(i => { i.Sprite = pics.Disc; i.Color = Ink; });
        // Created before the slider because the value handler captures it. The text is written out
        // by hand to match the starting value.
        var valueLabel = Label(panel, "SliderValue", new Vector2(225, 205), new Vector2(80, 30), "0.50", 20, Ink, TextAlignment.MiddleLeft);
        sliderObj.AddComponent<GUISlider>(s =>
        {
            s.FillRect = fill.GetComponent<RectTransform>();
            s.HandleRect = handle.GetComponent<RectTransform>();
            // Set before the handler is attached, so this assignment does not reach the label.
            // Whoever changes the value must also change the label's "0.50" and the anchors of the
            // fill and handle.
            s.Value = 0.5f;
            // The invariant culture keeps the decimal point, so 0.5 reads "0.50" under any system
            // language.
            s.OnValueChanged += v => valueLabel.GetComponent<TextLabel>()!.Text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            s.OnSliderPress += () => Logger.Info("Gallery: slider pressed");
            s.OnSliderRelaese += () => Logger.Info("Gallery: slider released");
        });

        // Input field.
        Label(panel, "InputCaption", new Vector2(-170, 155), new Vector2(200, 30), "InputField", 20, Muted, TextAlignment.MiddleLeft);
        var field = UiNode(panel, "InputField", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(400, 46), new Vector2(20, 115)));
        field.AddComponent<Image>(i => { i.Sprite = pics.Rounded; i.Sliced = true; i.PixelsPerUnit = 2f; i.Color = new Color(0.95f, 0.96f, 0.98f, 1f); });
        UiNode(field, "Placeholder", r => r.Stretch(12)).AddComponent<TextLabel>(l => { l.Text = "Type a song name..."; l.FontSize = 20; l.Color = new Color(0.5f, 0.52f, 0.58f, 1f); l.Alignment = TextAlignment.MiddleLeft; });
        UiNode(field, "Text", r => r.Stretch(12)).AddComponent<TextLabel>(l => { l.FontSize = 20; l.Color = new Color(0.1f, 0.1f, 0.12f, 1f); l.Alignment = TextAlignment.MiddleLeft; });
        // Added after the "Placeholder" and "Text" children, so both labels exist by the time the
        // field is on the object.
        field.AddComponent<InputField>(f =>
        {
            f.CharacterLimit = 24;
            // The quotes make an empty text or stray spaces visible in the log.
            f.OnSubmit += t => Logger.Info($"Gallery: input submitted \"{t}\"");
        });

        // Text at several sizes.
        float y = 55;
        // Each label is centred on y, and the step down is the height of the label just placed
        // plus 6. For size 12 that is 15.6 + 6 = 21.6, so the centres fall at 55, 33.4, 6.6, -25.4
        // and -67.8.
        foreach (var size in new[] { 12, 16, 20, 28, 40 })
        {
            Label(panel, $"Text{size}", new Vector2(-135, y), new Vector2(290, size * 1.3f), $"Text {size} units", size, Ink, TextAlignment.MiddleLeft);
            y -= size * 1.3f + 6;
        }

        // Scrolling list of rows, each a click button.
        Label(panel, "ListCaption", new Vector2(150, 60), new Vector2(250, 30), "ScrollView", 20, Muted);
        var list = UiNode(panel, "List", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(250, 260), new Vector2(150, -90)));
        list.AddComponent<Image>(i => { i.Color = new Color(0.12f, 0.14f, 0.18f, 1f); });
        var viewport = UiNode(list, "Viewport", r => r.Stretch(4));
        viewport.AddComponent<RectMask>();
        const int rows = 12;
        const float rowH = 44;
        // Anchored and pivoted at the top edge, so the content hangs down from there. Its height
        // of 12 * 44 = 528 is more than the 260 of the list, which gives the view something to
        // scroll.
        var content = UiNode(viewport, "Content", r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(0, rows * rowH); });
        for (int i = 0; i < rows; i++)
        {
            // A new n exists on each pass, but i is one variable shared by the lambdas of all
            // passes. The rect lambda below reads i, so it relies on UiNode running it before the
            // loop moves on.
            int n = i + 1;
            // Rows are 38 high in a pitch of 44: row 1 covers 3 to 41 below the top and row 2
            // starts at 47, leaving a gap of 6. The width of -8 leaves 4 free on each side.
            var row = UiNode(content, $"Row{n}", r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(-8, rowH - 6); r.AnchoredPosition = new Vector2(0, -i * rowH - 3); });
            row.AddComponent<Image>(im => { im.Sprite = pics.Rounded; im.Sliced = true; im.PixelsPerUnit = 2f; im.Color = n % 2 == 0 ? new Color(0.28f, 0.32f, 0.40f, 1f) : new Color(0.24f, 0.27f, 0.34f, 1f); });
            row.AddComponent<PressGesture>();
            row.AddComponent<ReleaseGesture>();
            row.AddComponent<TransformGesture>();
            // The action is the same for every row, so it does not tell which row was clicked.
            row.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.RecordedSongPlay);
            UiNode(row, "Name", r => r.Stretch(10)).AddComponent<TextLabel>(l => { l.Text = $"Row {n}"; l.FontSize = 18; l.Color = Ink; l.Alignment = TextAlignment.MiddleLeft; });
        }
        // The scroll view goes on last, when the viewport and the full-height content are in
        // place.
        list.AddComponent<ScrollView>();
    }

    private static SceneObject UiNode(SceneObject parent, string name, Action<RectTransform> rect)
    {
        var o = parent.Child(name);
        o.AddComponent(rect);
        return o;
    }

    /// <summary>
    /// The anchor and pivot are both the middle, so at is the offset of the label's centre from the
    /// parent's centre, with y upwards. The title at 295 in the 650-high panel thus sits 30 below
    /// the top edge at 325.
    /// </summary>
    private static SceneObject Label(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color, TextAlignment align = TextAlignment.MiddleCenter)
    {
        var o = UiNode(parent, name, r => r.At(new Vector2(0.5f, 0.5f), size, at, new Vector2(0.5f, 0.5f)));
        o.AddComponent<TextLabel>(l => { l.Text = text; l.FontSize = fontSize; l.Color = color; l.Alignment = align; });
        return o;
    }

    // ---- popup ----

    private static SceneObject BuildPopup(Pictures pics)
    {
        // PopupBase.Awake moves x and y to the camera but keeps this z, which holds the popup
        // between the camera and the widgets.
        var popup = new SceneObject(PopupPath) { LocalPosition = new Vector3(0, 0, -5) };
        var bg = popup.Child("Background");
        // PopupBase.Awake remembers this colour as the one to fade in to, so its alpha of 0.7
        // decides how dark the backdrop gets.
        bg.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.WhiteBox(); s.Size = new Vector2(40, 20); s.Color = new Color(0.02f, 0.03f, 0.06f, 0.7f); s.SortingLayerName = DrawingLayers.Popups; });
        bg.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(40, 20)); // the backdrop takes the touches meant for what is behind it
        // Starts inactive so that its collider does not catch touches while the popup is down.
        // FadeIn switches it on, and FadeOut switches it off at its end.
        bg.SetActive(false);

        // PopupBase finds this child and "Background" by name, so both names are fixed.
        var content = popup.Child("FullScreenPopup");
        // The sorting orders stack the popup within its layer: sheet 1, its texts 2, close button
        // 3, and the button's label 4.
        content.AddComponent<SpriteRenderer>(s => { s.Sprite = pics.Rounded; s.Size = new Vector2(7.5f, 4.2f); s.Sliced = true; s.Color = new Color(0.96f, 0.97f, 0.99f, 1f); s.SortingLayerName = DrawingLayers.Popups; s.SortingOrder = 1; });
        WorldText(content, "Title", new Vector2(0, 1.3f), new Vector2(7f, 0.8f), "PopupBase", 44, new Color(0.12f, 0.14f, 0.18f, 1f), layer: DrawingLayers.Popups, order: 2);
        var body = WorldText(content, "Body", new Vector2(0, 0.25f), new Vector2(6.6f, 1.2f), "Shown with its show clip while the backdrop fades in; Close plays the hide clip.", 24, new Color(0.25f, 0.28f, 0.34f, 1f), layer: DrawingLayers.Popups, order: 2);
        // WorldText has no parameter for wrapping, so it is turned on afterwards for this long
        // sentence.
        body.Find("Text")!.GetComponent<TextLabel>()!.Wrap = true;
        // Put together by hand because WorldButton always draws on the UI layer, and this button
        // belongs to the Popups layer.
        var close = new SceneObject("CloseButton") { LocalPosition = new Vector3(0, -1.3f, 0) };
        var size = new Vector2(2.4f, 0.8f);
        close.AddComponent<SpriteRenderer>(s => { s.Sprite = pics.Rounded; s.Size = size; s.Sliced = true; s.Color = Accent; s.SortingLayerName = DrawingLayers.Popups; s.SortingOrder = 3; });
        close.AddComponent<BoxCollider2D>(c => c.Size = size);
        close.AddComponent<PressGesture>();
        close.AddComponent<ReleaseGesture>();
        close.AddComponent<TransformGesture>();
        close.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.ExitCancel);
        WorldText(close, "Label", Vector2.Zero, size, "Close", 28, Ink, layer: DrawingLayers.Popups, order: 4);
        content.AddChild(close);

        // PopupBase plays the clips by exactly these names and takes their lengths as fade times.
        // For a clip it cannot find it uses 0, so the backdrop would jump straight to its final
        // colour.
        var show = new AnimationClip("showDefaultPopup");
        // Grows slightly past full size, to 1.05, and settles at 1. It starts at 0.6, the scale at
        // which the hide clip ends.
        show.Track("", AnimationProperty.Scale).Key(0, new Vector2(0.6f, 0.6f)).Key(0.18f, new Vector2(1.05f, 1.05f)).Key(0.25f, new Vector2(1, 1));
        var hide = new AnimationClip("hideDefaultPopup");
        hide.Track("", AnimationProperty.Scale).Key(0, new Vector2(1, 1)).Key(0.2f, new Vector2(0.6f, 0.6f));
        content.AddComponent<Animation>(a => { a.AddClip(show); a.AddClip(hide); });
        // The sheet stays hidden until PopupBase.Show activates it; HideAnimation deactivates it
        // again after the hide clip.
        content.SetActive(false);

        popup.AddComponent<PopupBase>();
        return popup;
    }
}

/// <summary>Logs the gallery's clicks, opens and closes its popup, and widens the view on windows narrower
/// than 16:9 so every widget stays on screen.</summary>
public sealed class GalleryController : Component
{
    /// <summary>
    /// Looked up on a click and then kept. A lookup that finds nothing leaves it null, so the next
    /// click tries again.
    /// </summary>
    private PopupBase? popup;
    private Canvas? canvas;

    protected override void LateUpdate()
    {
        var rt = SceneObject.Scene?.Runtime;
        // Without a scene or a main camera there is nothing to fit, and the next frame tries
        // again.
        if (rt is null || Camera.MainOf(rt) is not { } cam) return;
        // At 16:9 or wider this is 1. At 4:3 it is 1.778 / 1.333 = 1.333, and the canvas height
        // becomes 960, whose width of 960 * 4/3 = 1280 equals that of 720 at 16:9.
        float fit = MathF.Max(1f, (16f / 9f) / rt.Screen.Aspect);
        // Computed from the fixed reference size, not from the current one, so repeating it each
        // frame does not add up.
        cam.OrthographicSize = Camera.ReferenceOrthographicSize * fit;
        canvas ??= SceneObject.Find("Canvas")?.GetComponent<Canvas>();
        if (canvas is not null) canvas.ReferenceHeight = 720f * fit;
    }

    /// <summary>
    /// The event is static, so it must be released in OnDisable: otherwise it would keep this
    /// controller alive, and enabling it again would log each click twice.
    /// </summary>
    protected override void OnEnable() => UIBaseButton.ButtonClicked += Clicked;

    protected override void OnDisable() => UIBaseButton.ButtonClicked -= Clicked;

    /// <summary>
    /// Receives clicks from UIBaseButton objects anywhere, including the popup's close button
    /// outside the gallery root. Senders of another type are ignored.
    /// </summary>
    private void Clicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton b) return;
        Logger.Info($"Gallery: clicked {b.Name} ({b.buttonClickAction})");
        // Searches from the scene, not from this object, because the popup is a top-level object
        // beside the root. The click has been logged by then, so a missing popup costs only the
        // show or hide.
        popup ??= SceneObject.Scene?.Runtime.Scene.Find(WidgetGallery.PopupPath)?.GetComponent<PopupBase>();
        if (popup is null) return;
        if (b.buttonClickAction == GUIModel.GuiActions.ExitPopup) popup.Show();
        else if (b.buttonClickAction == GUIModel.GuiActions.ExitCancel) popup.Hide();
    }
}
