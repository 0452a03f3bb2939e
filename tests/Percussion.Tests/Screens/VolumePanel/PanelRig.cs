using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Demo;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Tests.Demo;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Tests.Screens.VolumePanel;

/// <summary>
/// The kit's scene with one side panel under a bare stand-in of the main menu: the root "MainMenu" with
/// the menu component, its bar "UIMainMenu" and the panel under its bar button, as the menu places it.
/// A person opens the panel, drags, taps, presses and releases through the headless host's pointer.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public PanelRig(Func<Runtime, PanelUi, int, SceneObject> build, string barButton, Action<OverlayResources>? files = null,
        Action<Settings>? before = null, int width = 1280, int height = 720)
    {
        Files = new OverlayResources();
        files?.Invoke(Files);
        Game = new TestGame(resources: Files, screenWidth: width, screenHeight: height);
        Input = InputService.Install(Runtime);
        before?.Invoke(Game.Settings);
        Kit = KitScene.Build(Runtime, startScreens: false);

        var ui = new PanelUi(KitLayout.Load(Runtime.Resources), new KitWidgets(Runtime));
        Menu = new SceneObject(MainMenuPaths.ObjectName);
        Menu.AddComponent<MainMenuGUIManager>();
        var button = Menu.Child(MainMenuPaths.Menu).Child(barButton);
        Panel = build(Runtime, ui, DrawingOrders.Panels);
        button.AddChild(Panel);
        Runtime.Add(Menu);
        Host.Step();
    }

    public OverlayResources Files { get; }
    public TestGame Game { get; }
    public InputService Input { get; }
    public HeadlessHost Host => Game.Host;
    public Runtime Runtime => Game.Runtime;
    public Settings Settings => Game.Settings;
    public SceneObject Kit { get; }
    public SceneObject Menu { get; }
    public SceneObject Panel { get; }
    public DrumsGUIManager Drums => Kit.GetComponent<DrumsGUIManager>()!;
    public VirtualPlatformServices Platform => Host.Platform;

    public void Open()
    {
        Panel.SetActive(true);
        Host.Step();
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
