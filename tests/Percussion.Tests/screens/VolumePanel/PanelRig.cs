using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Tests.Demo;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Tests.Screens.VolumePanel;

/// <summary>
/// The kit's whole scene with its real main menu, and one of the side panels under it: the panel is opened
/// as a player opens it, with a tap on the menu button and one on its bar button. A person then drags,
/// taps, presses and releases through the headless host's pointer.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    /// <param name="panel">The panel's path under the menu's bar, its bar button first ("UIInfoButton/InfoPanel").</param>
    public PanelRig(string panel, Action<OverlayResources>? files = null, Action<Settings>? before = null, int width = 1280, int height = 720)
    {
        Files = new OverlayResources();
        files?.Invoke(Files);
        Game = new TestGame(resources: Files, screenWidth: width, screenHeight: height);
        Input = InputService.Install(Runtime);
        before?.Invoke(Game.Settings);
        Kit = KitScene.Build(Runtime, startScreens: false);
        Menu = Runtime.Scene.FindObjectsOfType<MainMenuGUIManager>(includeInactive: true).Single().SceneObject;
        Bar = Menu.Find(MainMenuPaths.Menu) ?? throw new InvalidOperationException("no " + MainMenuPaths.Menu);
        BarButton = Bar.Find(panel.Split('/')[0]) ?? throw new InvalidOperationException("no bar button for " + panel);
        Panel = Bar.Find(panel) ?? throw new InvalidOperationException("no " + panel + " under the menu");
        Host.Step(); // the menu's first activation and its buttons' first placement
    }

    public OverlayResources Files { get; }
    public TestGame Game { get; }
    public InputService Input { get; }
    public HeadlessHost Host => Game.Host;
    public Runtime Runtime => Game.Runtime;
    public Settings Settings => Game.Settings;
    public SceneObject Kit { get; }
    public SceneObject Menu { get; }
    public SceneObject Bar { get; }
    public SceneObject BarButton { get; }
    public SceneObject Panel { get; }
    public DrumsGUIManager Drums => Kit.GetComponent<DrumsGUIManager>()!;
    public VirtualPlatformServices Platform => Host.Platform;

    /// <summary>Opens the panel through the menu: the menu button if the bar is hidden, then the bar button
    /// unless the panel is open already.</summary>
    public void Open()
    {
        if (!Bar.ActiveSelf) TapWorld(Menu);
        if (!Panel.ActiveSelf) TapWorld(BarButton);
    }

    /// <summary>A tap on the middle of a world object's collider (the menu's buttons).</summary>
    public void TapWorld(SceneObject o)
    {
        var c = o.GetComponent<Collider2D>() ?? throw new InvalidOperationException(o.Name + " has no collider");
        var at = Camera.MainOf(Runtime)!.WorldToScreen(o.TransformPoint(c.Offset));
        Press(at);
        Release(at);
    }

    public SceneObject Object(string path) => Panel.Find(path) ?? throw new InvalidOperationException("no object at " + path);

    public static Vector2 Centre(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>A point <paramref name="along"/> (0..1) of the way across a horizontal control.</summary>
    public static Vector2 Along(SceneObject o, float along)
    {
        var r = o.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width * along, r.Center.Y);
    }

    public void Press(Vector2 at) { Input.PointerDown(0, at); Host.Step(); }

    public void Move(Vector2 at) { Input.PointerMove(0, at); Host.Step(); }

    public void Release(Vector2 at) { Input.PointerUp(0, at); Host.Step(); }

    public void Tap(SceneObject o) { Press(Centre(o)); Release(Centre(o)); }

    public void Dispose()
    {
        Game.Dispose();
        Files.Dispose();
    }
}
