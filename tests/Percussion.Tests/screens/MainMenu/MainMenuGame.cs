using Kestrom.Engine.Input;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Screens.Popups;
using Kestrom.Percussion.Tests.Kit;

namespace Kestrom.Percussion.Tests.Screens.MainMenu;

/// <summary>
/// The kit's whole scene and what a player does with its main menu: tap the menu button, tap a bar button,
/// press Escape, resize the window.
/// </summary>
internal sealed class MainMenuGame : IDisposable
{
    public MainMenuGame(int width = 1280, int height = 720, Action<Settings>? before = null)
    {
        Kit = new KitGame(width, height, before: before);
        Kit.Step(); // the menu's first activation and its buttons' first placement
    }

    public KitGame Kit { get; }
    public Kestrom.Engine.Runtime Runtime => Kit.Runtime;
    public Settings Settings => Kit.Settings;
    public MainMenuGUIManager Menu => Runtime.Scene.FindObjectOfType<MainMenuGUIManager>()!;
    public SceneObject Bar => Menu.mainMenu!;
    public ExitPopup Exit => Runtime.Scene.FindObjectOfType<ExitPopup>()!;
    public MidiPlayer Demo => Runtime.Scene.FindObjectOfType<MidiPlayer>()!;
    public DrumsPlayer Songs => Runtime.Scene.FindObjectOfType<DrumsPlayer>()!;

    /// <summary>A child of "UIMainMenu" by path: a bar button or a panel.</summary>
    public SceneObject Part(string path) => Bar.Find(path) ?? throw new InvalidOperationException("no " + path + " under the menu");

    public bool Open(string panel) => Part(panel).ActiveSelf;

    public void Step(int frames = 1) => Kit.Step(frames);

    /// <summary>A tap on the middle of an object's collider.</summary>
    public void Tap(SceneObject o)
    {
        var c = o.GetComponent<Collider2D>()!;
        Kit.Tap(Kit.Camera.WorldToScreen(o.TransformPoint(c.Offset)));
    }

    public void TapMenuButton() => Tap(Menu.SceneObject);

    public void TapBar(string button) => Tap(Part(button));

    /// <summary>The menu opened and one of its panels opened from its bar button.</summary>
    public void OpenPanel(string button)
    {
        if (!Bar.ActiveSelf) TapMenuButton();
        TapBar(button);
    }

    /// <summary>Escape pressed and released between frames, then the frame that reads it.</summary>
    public void Back()
    {
        Kit.Key(Key.Escape);
        Kit.KeyUp(Key.Escape);
        Step();
    }

    /// <summary>How many hits the snare's key plays now.</summary>
    public int SnareKeyHits()
    {
        int before = Kit.Hits.Count;
        Kit.Key(Key.S);
        Kit.KeyUp(Key.S);
        Step();
        return Kit.Hits.Count - before;
    }

    public void Dispose() => Kit.Dispose();
}
