using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Screens.Stage;
using Kestrom.Utils;
using Animation = Kestrom.Engine.Animation.Animation;
using InputService = Kestrom.Engine.Input.Input;
using Kestrom.Percussion.Screens;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// The kit's scene, built in code from the art layout ("Sprites/kit.json"): the main camera, the stage
/// with its lights, the drum sound bank, the kit's root "Drums" with its nine pads, stands, hi-hat toggle
/// and per-drum volume close button, and the sound-set button on the stage. Every object sits at the name
/// and path the kit's components look up.
/// </summary>
public static class KitScene
{
    public const string RootName = "Drums";
    public const string CameraName = "Main Camera";
    public const string StageName = "Stage";
    public const string DrumsManagerName = "DrumsManager";
    public const string SoundSetName = "SoundSetSelector";
    public const string SoundSetButtonName = "UISoundSetButton";

    /// <summary>The pads' object names, children of <see cref="RootName"/>.</summary>
    public static readonly IReadOnlyList<string> Pads =
    [
        DrumsGUIManager.KickName, DrumsGUIManager.HiHatName, DrumsGUIManager.PedalName, DrumsGUIManager.TomMiddleName,
        DrumsGUIManager.TomHighName, DrumsGUIManager.SnareName, DrumsGUIManager.RideName, DrumsGUIManager.CrashName,
        DrumsGUIManager.FloorTomName,
    ];

    // Where the hi-hat's open/closed toggle hangs: on the hi-hat stand, under the pad's label.
    private static readonly Vector2 ToggleHiHatAt = new(-6.45f, -1.05f);
    private static readonly Vector2 ToggleHiHatSize = new(1.45f, 0.42f);

    public const float KitLift = 0.2f;

    // The stage's sound-set button: right of the ride, below the band the top panel will cover (y > 3.7).
    private const float SoundSetY = 3.05f;
    private const float SoundSetRightMargin = 0.4f;

    /// <summary>Builds the kit's scene into <paramref name="runtime"/>'s scene (the game must be installed
    /// first, <see cref="PercussionGame.Install"/>) and returns the kit's root. Without
    /// <paramref name="startScreens"/> the kit is ready at once: no splash, the headphones hint hidden.</summary>
    public static SceneObject Build(Runtime runtime, bool startScreens = true)
    {
        DrawingLayers.Declare(runtime);
        var layout = KitLayout.Load(runtime.Resources);
        PrefetchPictures(runtime, layout);
        InputService.Install(runtime);
        var widgets = new KitWidgets(runtime);

        var camera = new SceneObject(CameraName) { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>(c => { c.OrthographicSize = Camera.ReferenceOrthographicSize; c.BackgroundColor = Color.Black; });
        camera.AddComponent<TouchManager>();
        runtime.Add(camera);

        runtime.Add(BuildStage(layout));

        var bank = new SceneObject(DrumsManagerName);
        bank.AddComponent<DrumsManager>();
        runtime.Add(bank);

        var root = BuildKit(layout, widgets);
        runtime.Add(root);

        runtime.Add(BuildSoundSetButton(layout));
        runtime.Add(Screens.TopPanel.TopPanelScene.Build(layout, widgets));
        runtime.Add(Popups.RecordEndPopupScene.Build(layout, widgets));
        Demo.DemoScene.Build(runtime, layout, widgets);
        runtime.Add(Timekeeping.MetronomeScene.Build(runtime));
        runtime.Add(Screens.Popups.HeadphonesPopupScene.Build(layout, widgets, shown: startScreens));
        runtime.Add(Screens.Popups.ExitPopupScene.Build(layout, widgets));
        runtime.Add(Screens.MainMenu.MainMenuScene.Build(runtime, layout, widgets));
        if (startScreens) runtime.Add(Screens.Splash.SplashScene.Build(layout));
        return root;
    }

    /// <summary>Sets the kit's pictures decoding on worker threads, so that they are ready (or nearly) by the
    /// time <see cref="Build"/> and the first frame need them; a host calls this before opening its window.</summary>
    public static void Preload(Runtime runtime) => PrefetchPictures(runtime, KitLayout.Load(runtime.Resources));

    private static void PrefetchPictures(Runtime runtime, KitLayout layout) =>
        // The largest first: the backdrop alone takes as long to decode as all the others together.
        TextureCache.Of(runtime).Prefetch(layout.Sprites.Values
            .OrderByDescending(s => s.SizePixels.X * s.SizePixels.Y)
            .Select(s => s.File).Distinct(StringComparer.Ordinal));

    // ---- stage ----

    private static SceneObject BuildStage(KitLayout layout)
    {
        var stage = new SceneObject(StageName);
        foreach (var d in layout.Decor.Where(d => d.Layer != DrawingLayers.Drums))
        {
            var o = Placed(stage, d, layout);
            if (d.Sprite == "Background") o.AddComponent<StageBackdrop>();
        }
        StageScene.Build(stage, layout);
        return stage;
    }

    private static SceneObject Placed(SceneObject parent, KitLayout.PlacedInfo info, KitLayout layout)
    {
        var o = parent.Child(info.Sprite);
        o.LocalPosition = new Vector3(info.Position, 0);
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = layout.Sprite(info.Sprite); s.SortingLayerName = info.Layer; s.SortingOrder = info.Order; });
        return o;
    }

    // ---- kit ----

    private static SceneObject BuildKit(KitLayout layout, KitWidgets widgets)
    {
        // A little above the view's centre: on very wide windows the game manager narrows the view to a
        // half-height of 5, and the pedal's foot would leave the bottom edge.
        var root = new SceneObject(RootName) { LocalPosition = new Vector3(0, KitLift, 0) };
        // The fitting first: it runs at creation, before the kit controller records its start layout.
        root.AddComponent<DrumsCameraAndAdmobTransforms>();
        root.AddComponent<DrumsPlayer>(); // before the kit controller, which hands it the pad table at creation
        root.AddComponent<DrumsGUIManager>();
        root.AddComponent<KeyboardPlay>();
        root.AddComponent<Kestrom.Percussion.Kit.Midi.MidiDrumPlay>();

        var stands = root.Child("Stands");
        foreach (var d in layout.Decor.Where(d => d.Layer == DrawingLayers.Drums)) Placed(stands, d, layout);

        foreach (var name in Pads) root.AddChild(BuildPad(layout, widgets, layout.Pads[name]));
        root.AddChild(BuildHiHatToggle(widgets));
        root.AddChild(BuildAdvancedVolume(widgets));
        return root;
    }

    private static SceneObject BuildPad(KitLayout layout, KitWidgets widgets, KitLayout.PadInfo info)
    {
        var pad = new SceneObject(info.Name) { LocalPosition = new Vector3(info.Position, 0) };
        var c = info.Collider;
        if (c.IsCircle) pad.AddComponent<CircleCollider2D>(x => { x.Offset = c.Center; x.Radius = c.Radius; });
        else pad.AddComponent<BoxCollider2D>(x => { x.Offset = c.Center; x.Size = c.Size; });
        pad.AddComponent<PressGesture>();
        pad.AddComponent<ReleaseGesture>();
        pad.AddComponent<TransformGesture>();

        var sprite = pad.Child("Sprite");
        sprite.AddComponent<SpriteRenderer>(s => { s.Sprite = layout.Sprite(info.Sprite); s.SortingLayerName = DrawingLayers.Drums; s.SortingOrder = info.Order; });
        sprite.AddComponent<Animation>(a =>
        {
            if (info.OpenClip is not null) a.AddClip(layout.Clip(info.OpenClip));
            if (info.ClosedClip is not null) a.AddClip(layout.Clip(info.ClosedClip));
            var hit = layout.Clip(info.Clip);
            a.AddClip(hit);
            a.Clip = hit;
        });

        var label = sprite.Child("NameSprite");
        label.LocalPosition = new Vector3(info.LabelOffset, 0);
        var labelSprite = layout.Sprite(info.Label);
        label.AddComponent<SpriteRenderer>(s => { s.Sprite = labelSprite; s.SortingLayerName = DrawingLayers.Drums; s.SortingOrder = info.LabelOrder; });
        widgets.KeyHint(label, labelSprite.Size.X, KeyboardMap.HintOf(info.Name), info.LabelOrder + 1);

        bool hiHat = info.Name is DrumsGUIManager.HiHatName or DrumsGUIManager.PedalName;
        if (info.DownSprite is not null)
        {
            var down = sprite.Child("DownSprite");
            down.LocalPosition = UIDrumHiHatButton.DownOpen;
            down.AddComponent<SpriteRenderer>(s => { s.Sprite = layout.Sprite(info.DownSprite); s.SortingLayerName = DrawingLayers.Drums; s.SortingOrder = info.DownOrder; });
        }

        widgets.VolumeSlider(pad, c.Center);

        if (hiHat) pad.AddComponent<UIDrumHiHatButton>(b => b.isPedal = info.Name == DrumsGUIManager.PedalName);
        else if (info.Name == DrumsGUIManager.FloorTomName) pad.AddComponent<UIFloorTomButton>();
        else pad.AddComponent<UIDrumButton>();
        pad.AddComponent<PadTouchBinding>();
        return pad;
    }

    private static SceneObject BuildHiHatToggle(KitWidgets widgets)
    {
        var o = new SceneObject(DrumsGUIManager.ToggleHiHatName) { LocalPosition = new Vector3(ToggleHiHatAt, 0) };
        KitWidgets.Clickable(o, ToggleHiHatSize);
        foreach (var (child, color, text) in new[] { ("On", KitWidgets.OnColor, "OPEN"), ("Off", KitWidgets.OffColor, "CLOSED") })
        {
            var face = o.Child(child);
            widgets.Plate(face, ToggleHiHatSize, color, DrawingLayers.Drums, 62);
            KitWidgets.WorldText(face, "Label", Vector2.Zero, ToggleHiHatSize, text, 22, KitWidgets.Ink, DrawingLayers.Drums, 63);
        }
        o.AddComponent<UISettingsButton>(b =>
        {
            b.settingsValueName = Settings.SettingsValuesNames.ToggleHiHat;
            b.buttonClickAction = GUIModel.GuiActions.ToggleHiHat;
        });
        return o;
    }

    private static SceneObject BuildAdvancedVolume(KitWidgets widgets)
    {
        var o = new SceneObject(DrumsGUIManager.AdvancedVolumeObjectName) { LocalPosition = new Vector3(0, 3.15f, 0) };
        KitWidgets.WorldText(o, "Caption", new Vector2(0, -0.62f), new Vector2(4.4f, 0.4f), "Drag a drum's slider to set its volume",
            20, KitWidgets.Ink, DrawingLayers.Menu, 301);
        var size = new Vector2(1.6f, 0.55f);
        var close = o.Child("Close");
        widgets.Plate(close, size, KitWidgets.Accent, DrawingLayers.Menu, 300);
        KitWidgets.Clickable(close, size);
        close.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.AdvVolClose);
        KitWidgets.WorldText(close, "Label", Vector2.Zero, size, "Done", 28, new Color(0.1f, 0.08f, 0.06f, 1f), DrawingLayers.Menu, 301);
        o.SetActive(false);
        return o;
    }

    // ---- sound set ----

    private static SceneObject BuildSoundSetButton(KitLayout layout)
    {
        var icons = layout.SetIcons.Select(layout.Sprite).ToArray();
        var o = new SceneObject(SoundSetName) { LocalPosition = new Vector3(0, SoundSetY, 0) };
        var icon = o.AddComponent<SpriteRenderer>(s => { s.Sprite = icons[0]; s.SortingLayerName = DrawingLayers.UI; });
        // The icon's right edge 0.4 inside the view's right edge, followed on every resize.
        o.AddComponent<ScreenRelativePosition>(p =>
        {
            p.verticalEdge = ScreenRelativePosition.VerticalEdge.RIGHT;
            p.verticalMargin = SoundSetRightMargin;
            p.renderer = icon;
        });
        var button = o.Child(SoundSetButtonName);
        button.AddComponent<CircleCollider2D>(c => c.Radius = 0.45f);
        button.AddComponent<PressGesture>();
        button.AddComponent<ReleaseGesture>();
        button.AddComponent<TransformGesture>();
        // Not the settings panel's SoundSet action: that one reads a set number from the sender's name.
        button.AddComponent<UISoundSetButton>(b => { b.icons = icons; b.buttonClickAction = GUIModel.GuiActions.SoundsPacks; });
        KitWidgets.WorldText(o, "Caption", new Vector2(0, -0.62f), new Vector2(1.6f, 0.3f), "SOUND SET", 18, KitWidgets.Muted, DrawingLayers.UI, 1);
        return o;
    }
}
