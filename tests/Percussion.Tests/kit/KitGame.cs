using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Input;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Scene;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Tests.Kit;

/// <summary>
/// The kit's scene on a fresh headless run, and what a player does with it: tap a pad, hold a slider,
/// press a key. Settings given to <c>before</c> are stored before the scene starts, as an earlier run
/// would have left them. Every hit the pads ask the sound bank for is recorded (pad, sound, channel).
/// </summary>
internal sealed class KitGame : IDisposable
{
    public KitGame(int width = 1280, int height = 720, IPreferencesStore? preferences = null, Action<Settings>? before = null,
        bool developmentBuild = true, bool startScreens = false, Kestrom.Engine.Timing.VirtualHostClock? hostClock = null)
    {
        Game = new TestGame(preferences, width, height, developmentBuild, hostClock: hostClock);
        Input = InputService.Install(Runtime);
        before?.Invoke(Game.Settings);
        PadHits.Of(Runtime).Played += h => Hits.Add((h.Pad.Name, h.Pad.SoundToPlay, h.Channel));
        Root = KitScene.Build(Runtime, startScreens);
        Host.Step(); // first activation: the kit initialises its pads
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Runtime Runtime => Game.Runtime;
    public InputService Input { get; }
    public SceneObject Root { get; }
    public Settings Settings => Game.Settings;
    public DrumsGUIManager Drums => Root.GetComponent<DrumsGUIManager>()!;
    public Camera Camera => Camera.MainOf(Runtime)!;

    /// <summary>What the pads asked the sound bank to play, in order.</summary>
    public List<(string Pad, SoundNames Sound, AudioSourceNames Channel)> Hits { get; } = new();

    public UIDrumButton Pad(string name) => Root.Find(name)!.GetComponent<UIDrumButton>()!;

    public UIDrumHiHatButton HiHat => (UIDrumHiHatButton)Pad(DrumsGUIManager.HiHatName);

    public UIDrumHiHatButton Pedal => (UIDrumHiHatButton)Pad(DrumsGUIManager.PedalName);

    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "The channel of this kit's running game, asked of the kit as tests ask it for pads.")]
    public AudioChannel Channel(AudioSourceNames name) => AudioManager.Instance.AudioSources[name];

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Window pixels of the middle of a pad's collider.</summary>
    public Vector2 PadScreen(string name)
    {
        var pad = Pad(name);
        return Camera.WorldToScreen(pad.SceneObject.TransformPoint(pad.Collider!.Offset));
    }

    public void Press(Vector2 screen, int touch = 0) { Input.PointerDown(touch, screen); Step(); }

    public void Release(Vector2 screen, int touch = 0) { Input.PointerUp(touch, screen); Step(); }

    public void Tap(Vector2 screen, int touch = 0) { Press(screen, touch); Release(screen, touch); }

    public void TapPad(string name) => Tap(PadScreen(name));

    /// <summary>A tap on a world position (a button of the stage).</summary>
    public void TapWorld(Vector2 world) => Tap(Camera.WorldToScreen(world));

    /// <summary>Key down (and up again unless held), dispatched at once as the desktop loop does between frames.</summary>
    public void Key(Key key, bool repeat = false, long timestampNs = 0)
    {
        Input.KeyDown(key, repeat, timestampNs: timestampNs);
        Runtime.DispatchInputNow();
    }

    public void KeyUp(Key key) { Input.KeyUp(key); Runtime.DispatchInputNow(); }

    /// <summary>The colours of every sprite on an active object of the pad.</summary>
    public static IEnumerable<Color> Colours(UIDrumButton pad) =>
        pad.SceneObject.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Color);

    /// <summary>The largest sample the mixer renders over the next <paramref name="seconds"/>.</summary>
    public float Peak(double seconds = 0.05) => Host.AudioOutput.Render(seconds).Select(MathF.Abs).DefaultIfEmpty().Max();

    public void Dispose() => Game.Dispose();
}
