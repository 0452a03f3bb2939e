using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens.MainMenu;
using InputService = Kestrom.Engine.Input.Input;
using Kestrom.Percussion.Screens.RhythmPanel;

namespace Kestrom.Percussion.Tests.Demo;

/// <summary>
/// The kit's scene with its demo-song player, over resources a test writes: MIDI parts, backing clips
/// and, on request, drum samples that are single clicks, so that every drum's onset can be found to the
/// sample in what the mixer renders. Time moves as on the device: each <see cref="Frame"/> renders one
/// frame's worth of audio and then steps the frame, so the audio clock and the frame clock stay together.
/// </summary>
internal sealed class DemoGame : IDisposable
{
    public const int Rate = 48000;
    public const int FrameSamples = Rate / 60;

    /// <summary>The band's click: negative, so it is never taken for a drum, and <see cref="BandClickAt"/> into
    /// its clip, where no drum of the tests' parts falls (a drum on the same sample would hide it).</summary>
    public const float BandClick = -0.5f;

    public const int BandClickAt = Rate / 10;

    private readonly List<float> left = new();

    public DemoGame(Action<OverlayResources>? files = null, Action<Settings>? before = null, bool clickDrums = false)
    {
        Files = new OverlayResources();
        if (clickDrums) WriteClickDrums(Files);
        files?.Invoke(Files);
        Game = new TestGame(resources: Files);
        Input = InputService.Install(Runtime);
        before?.Invoke(Game.Settings);
        Root = KitScene.Build(Runtime, startScreens: false);
        Host.Step();
        foreach (var pad in Drums.DrumsDictionary.Values.Distinct())
            pad.OnDrumClick += s => Presses.Add((s, Mixer.DspTime, Host.Runtime.Clock.FrameCount));
    }

    public OverlayResources Files { get; }
    public InputService Input { get; }
    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Runtime Runtime => Game.Runtime;
    public SceneObject Root { get; }
    public Settings Settings => Game.Settings;
    public DrumsGUIManager Drums => Root.GetComponent<DrumsGUIManager>()!;
    public MidiPlayer Player => Runtime.Scene.FindObjectOfType<MidiPlayer>()!;
    public Mixer Mixer => Host.Audio.Mixer;
    public AudioChannel Channel => Player.Source!;

    /// <summary>Every pad press the demo made: the pad's sound name, the audio clock then, and the frame.</summary>
    public List<(SoundNames Sound, double DspTime, long Frame)> Presses { get; } = new();

    /// <summary>The left channel of everything rendered since the game started.</summary>
    public IReadOnlyList<float> Output => left;

    /// <summary>One frame: its audio, then its step.</summary>
    public void Frame(int count = 1)
    {
        for (int n = 0; n < count; n++)
        {
            var block = Host.AudioOutput.RenderFrames(FrameSamples);
            for (int k = 0; k < block.Length; k += 2) left.Add(block[k]);
            Host.Step();
        }
    }

    public void Seconds(double seconds) => Frame((int)Math.Ceiling(seconds * 60 - 1e-9));

    /// <summary>A frame in which the game thread stalls: its audio goes on for <paramref name="seconds"/>.</summary>
    public void Stall(double seconds)
    {
        var block = Host.AudioOutput.Render(seconds);
        for (int k = 0; k < block.Length; k += 2) left.Add(block[k]);
    }

    /// <summary>Sample indices at which a click starts: a sample past the threshold after a quiet one.</summary>
    public List<int> Onsets(Func<float, bool> isClick)
    {
        var found = new List<int>();
        for (int k = 0; k < left.Count; k++)
            if (isClick(left[k]) && (k == 0 || Math.Abs(left[k - 1]) < 1e-4f)) found.Add(k);
        return found;
    }

    /// <summary>A tap on a canvas object (or a sprite button), pressed and released at its middle.</summary>
    public void Tap(SceneObject o)
    {
        var rect = o.GetComponent<Kestrom.Engine.UI.RectTransform>();
        var at = rect is not null
            ? rect.ScreenRect.Center
            : Kestrom.Engine.Drawing.Camera.MainOf(Runtime)!.WorldToScreen(new System.Numerics.Vector2(o.WorldPosition.X, o.WorldPosition.Y));
        Input.PointerDown(0, at);
        Frame();
        Input.PointerUp(0, at);
        Frame();
    }

    public SceneObject Object(string path) => Runtime.Scene.Roots.Select(r => path == r.Name ? r : path.StartsWith(r.Name + "/", StringComparison.Ordinal) ? r.Find(path[(r.Name.Length + 1)..]) : null)
        .FirstOrDefault(o => o is not null) ?? throw new InvalidOperationException("no object at " + path);

    // Where the main menu hangs the demo's panels: each under its bar button, the rhythms under the mode panel.
    private const string Menu = MainMenuPaths.ObjectName + "/" + MainMenuPaths.Menu + "/";
    public const string ModePanel = Menu + MainMenuPaths.ModePanel;
    public const string MusicPanel = Menu + MainMenuPaths.ChooseAudioBackground;
    public const string RhythmPanel = ModePanel + "/" + RhythmPanelPaths.ObjectName;

    /// <summary>Shows a side panel with everything above it (the menu's bar, the mode panel of the rhythms), and
    /// lets it take its first frame.</summary>
    public SceneObject Open(string panel)
    {
        var o = Object(panel);
        var chain = new List<SceneObject>();
        for (var p = o; p is not null; p = p.Parent) chain.Add(p);
        for (int i = chain.Count - 1; i >= 0; i--) chain[i].SetActive(true);
        Frame();
        return o;
    }

    public void Mode(Settings.GameMode mode) => Settings.SetValue(Settings.SettingsValuesNames.GameMode, mode);

    /// <summary>A backing clip of <paramref name="seconds"/>: silence with the band's click at 0.1 s.</summary>
    public static float[] BandClip(double seconds)
    {
        var samples = new float[(int)(seconds * Rate)];
        samples[BandClickAt] = BandClick;
        return samples;
    }

    private static void WriteClickDrums(OverlayResources files)
    {
        var click = new float[64];
        click[0] = 1f;
        foreach (var f in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Audio", "Drums"), "*.wav"))
            files.WriteClip("Audio/Drums/" + Path.GetFileNameWithoutExtension(f), click);
    }

    public void Dispose()
    {
        Game.Dispose();
        Files.Dispose();
    }
}
