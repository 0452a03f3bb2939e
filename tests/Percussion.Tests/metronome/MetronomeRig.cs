using Kestrom.Engine.Audio;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Timekeeping;

namespace Kestrom.Percussion.Tests.Metronome;

/// <summary>
/// The metronome alone on a headless host, with the sound card keeping pace with the frames: each frame is
/// stepped, then the audio of that frame's length is rendered block by block, and every click's onset (its
/// first sample above silence) is noted as the sound goes by, so ten minutes need no ten-minute buffer.
/// </summary>
internal sealed class MetronomeRig : IDisposable
{
    // Far above the clicks' tails (they decay to -60 dB) and far below their first sample.
    private const float OnsetLevel = 0.02f;
    private const double MinGap = 0.1;

    public MetronomeRig(IPreferencesStore? preferences = null)
    {
        Game = new TestGame(preferences);
        _ = Game.Start();
        Object = Game.Runtime.Add(Timekeeping.MetronomeScene.Build(Game.Runtime));
        Game.Host.Step();
        FirstFrame = Sound.FramesRendered;
        StartClock = Game.Runtime.Clock.Time;
    }

    public TestGame Game { get; }
    public Kestrom.Engine.Scene.SceneObject Object { get; }
    public Timekeeping.Metronome Metronome => Object.GetComponent<Timekeeping.Metronome>()!;
    public BeatLight Light => Object.Find(MetronomeScene.LightName)!.GetComponent<BeatLight>()!;
    public NullAudioOutput Sound => Game.Host.AudioOutput;
    public Mixer Mixer => Game.Host.Audio.Mixer;
    public int Rate => Sound.SampleRate;
    public long FirstFrame { get; }
    public double StartClock { get; }
    public double Now => Game.Runtime.Clock.Time;

    /// <summary>Onsets heard so far: the output frame and the level of the onset's first sample.</summary>
    public List<(long Frame, float Level)> Onsets { get; } = new();

    private long lastOnset = long.MinValue / 2;
    private bool quiet = true;

    /// <summary>One frame of <paramref name="dt"/> seconds, and the audio that plays during it.</summary>
    public void Frame(double dt)
    {
        Game.Runtime.Step(dt);
        long target = FirstFrame + (long)Math.Round((Now - StartClock) * Rate);
        while (Sound.FramesRendered < target) Listen(Sound.FramesRendered, Sound.RenderBlock(Sound.PeriodFrames));
    }

    /// <summary>Frames of a varying length (8 to 25 ms, as a busy desktop gives) until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, int seed = 7)
    {
        var random = new Random(seed);
        double end = Now + seconds;
        while (Now < end) Frame(0.008 + random.NextDouble() * 0.017);
    }

    /// <summary>Fixed 60 Hz frames.</summary>
    public void Steady(double seconds)
    {
        double end = Now + seconds;
        while (Now < end - 1e-9) Frame(1.0 / 60);
    }

    private void Listen(long firstFrame, ReadOnlySpan<float> block)
    {
        for (int i = 0; i < block.Length / 2; i++)
        {
            float v = block[2 * i];
            long frame = firstFrame + i;
            if (MathF.Abs(v) > OnsetLevel)
            {
                if (quiet && frame - lastOnset > MinGap * Rate)
                {
                    Onsets.Add((frame, MathF.Abs(v)));
                    lastOnset = frame;
                }
                quiet = false;
            }
            else if (MathF.Abs(v) < OnsetLevel / 4) quiet = true;
        }
    }

    /// <summary>The audio-clock time of an output frame.</summary>
    public double TimeOf(long frame) => frame / (double)Rate;

    public void Dispose() => Game.Dispose();
}
