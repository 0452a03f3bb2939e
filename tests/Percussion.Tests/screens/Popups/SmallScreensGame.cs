using Kestrom.Engine.Input;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Screens.Popups;
using Kestrom.Percussion.Screens.Splash;
using Kestrom.Percussion.Tests.Kit;

namespace Kestrom.Percussion.Tests.Screens.Popups;

/// <summary>
/// The kit as it starts for a player (the splash and the headphones hint up, unless <c>startScreens</c> is
/// false), and what the player does with the small screens: tap their buttons, press Escape, close the window.
/// </summary>
internal sealed class SmallScreensGame : IDisposable
{
    public SmallScreensGame(bool startScreens = true, Action<Settings>? before = null, IPreferencesStore? preferences = null) =>
        Kit = new KitGame(before: before, preferences: preferences, startScreens: startScreens);

    public KitGame Kit { get; }
    public Kestrom.Engine.Runtime Runtime => Kit.Runtime;
    public Kestrom.Engine.Scene.Scene Scene => Runtime.Scene;

    public SplashController? Splash => Scene.FindObjectOfType<SplashController>();
    public ExitPopup Exit => Scene.FindObjectOfType<ExitPopup>()!;
    public SceneObject HeadphonesObject => Scene.Find(HeadphonesPopupPaths.ObjectName)!;
    public HeadphonesPopup Headphones => HeadphonesObject.GetComponent<HeadphonesPopup>()!;
    public KitCovers Covers => KitCovers.Of(Runtime);

    public SceneObject ExitPart(string path) => Scene.Find(ExitPopupPaths.ObjectName)!.Find(path)!;
    public SceneObject HeadphonesPart(string path) => HeadphonesObject.Find(path)!;

    public void Step(int frames = 1) => Kit.Step(frames);
    public void StepSeconds(double seconds) => Kit.StepSeconds(seconds);

    /// <summary>A tap on the middle of an object's collider.</summary>
    public void Tap(SceneObject o)
    {
        var c = o.GetComponent<Collider2D>()!;
        Kit.Tap(Kit.Camera.WorldToScreen(o.TransformPoint(c.Offset)));
    }

    /// <summary>Escape pressed and released between frames, then the frame that reads it.</summary>
    public void Back()
    {
        Kit.Key(Key.Escape);
        Kit.KeyUp(Key.Escape);
        Step();
    }

    public bool CloseWindow() => Scene.FindObjectOfType<WindowClosing>()!.RequestClose();

    /// <summary>How many hits a tap on the snare and then its key produce, each on its own.</summary>
    public (int Tap, int Key) SnareHits()
    {
        int before = Kit.Hits.Count;
        Kit.TapPad(DrumsGUIManager.SnareName);
        int tap = Kit.Hits.Count - before;
        Kit.Key(Key.S);
        Kit.KeyUp(Key.S);
        Step();
        return (tap, Kit.Hits.Count - before - tap);
    }

    public void Dispose() => Kit.Dispose();
}
