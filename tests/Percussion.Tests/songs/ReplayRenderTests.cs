using Kestrom.Audio;
using Kestrom.Engine.Input;
using Kestrom.Percussion.Utils;
using Xunit.Abstractions;

namespace Kestrom.Percussion.Tests.Songs;

/// <summary>What the ear gets: a take recorded from stamped key events between frames, replayed through the
/// mixer rendered block by block beside the stepped frames, its onsets found in the rendered sound.</summary>
public sealed class ReplayRenderTests(ITestOutputHelper output)
{
    // Each sound here is shorter than the gap to the next hit (the longest, the snare, lasts 0.335 s), so
    // every onset rises out of silence.
    private static readonly (double Time, Key Key, SoundNames Sound)[] Performance =
    [
        (10.5123, Key.Space, SoundNames.Kick1),
        (10.9871, Key.S, SoundNames.SnareDrum1),
        (11.4109, Key.A, SoundNames.HiHatClosed1),
        (11.8335, Key.Z, SoundNames.HiHatPedalClosed1),
        (12.3001, Key.B, SoundNames.Kick1),
        (12.7777, Key.K, SoundNames.SnareDrum1),
        (13.1999, Key.J, SoundNames.HiHatClosed1),
    ];

    [Fact]
    public void EveryReplayedOnsetLiesWithinAMillisecondOfItsRecordedTime()
    {
        using var kit = new SongKit(before: s => s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, false));
        kit.Kit.Drums.ToggleHiHat(false);
        var sound = kit.Kit.Host.AudioOutput;
        var frames = new StampedFrames(kit, hostStartNs: 3_000_000_000);

        // Record: each key between frames, at its own time, as the desktop loop dispatches them.
        frames.StepTo(10.0);
        kit.Recorder.StartRecording();
        foreach (var (time, key, _) in Performance)
        {
            while (kit.Now + SongKit.Frame <= time) frames.StepTo(kit.Now + SongKit.Frame);
            frames.KeyAt(time, key);
        }
        kit.Recorder.StopRecording();
        Assert.Equal(Performance.Select(p => p.Sound), kit.Recorder.GetRecorderData().Select(d => d.DrumNumber));
        SongKit.Save("Take", [.. kit.Recorder.GetRecorderData()]);

        // The take's own sounds were sent live; let them play out before the replay.
        sound.Render(1.0);
        kit.Kit.Step();

        // Replay with the sound card keeping pace with the frames, one period at a time.
        kit.Player.Play();
        double playedAt = kit.Now;
        long firstFrame = sound.FramesRendered;
        var rendered = new List<float>(48000 * 5 * 2);
        void RenderUpTo(double frameTime)
        {
            long target = firstFrame + (long)Math.Round((frameTime - playedAt) * sound.SampleRate);
            while (sound.FramesRendered < target) rendered.AddRange(sound.RenderBlock(sound.PeriodFrames).ToArray());
        }
        while (kit.Player.IsPlaying)
        {
            RenderUpTo(kit.Now + SongKit.Frame);
            kit.Kit.Step();
        }
        RenderUpTo(kit.Now + 0.5);

        var onsets = Onsets(rendered, Performance.Select(p => FirstSound(p.Sound)).ToArray());
        Assert.Equal(Performance.Length, onsets.Length);
        double worst = 0;
        for (int i = 1; i < Performance.Length; i++)
        {
            double recorded = Performance[i].Time - Performance[0].Time;
            double replayed = (onsets[i] - onsets[0]) / (double)sound.SampleRate;
            worst = Math.Max(worst, Math.Abs(replayed - recorded));
        }
        output.WriteLine($"largest onset error relative to the first: {worst * 1000:0.000} ms");
        output.WriteLine(kit.Kit.Host.Log.Last(l => l.Text.Contains("hits sent", StringComparison.Ordinal)).Text);
        Assert.Equal(0, kit.Player.Shifts);
        Assert.InRange(worst, 0, 0.001);
    }

    /// <summary>The clip's first frame that is not silent: a rendered onset shows this many frames after its start.</summary>
    private static int FirstSound(SoundNames sound)
    {
        var clip = AudioManager.Instance.SoundsTable[sound];
        var samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++)
            if (samples[i] != 0) return i / clip.Channels;
        return 0;
    }

    /// <summary>The start frame of each sound that rises out of at least 50 ms of silence, less its clip's
    /// own silent lead-in.</summary>
    private static long[] Onsets(List<float> stereo, int[] leadIns)
    {
        const int quiet = 2400;
        var found = new List<long>();
        int silentFor = quiet;
        for (int f = 0; f < stereo.Count / 2; f++)
        {
            bool heard = Math.Abs(stereo[2 * f]) > 1e-6f || Math.Abs(stereo[2 * f + 1]) > 1e-6f;
            if (heard && silentFor >= quiet && found.Count < leadIns.Length) found.Add(f - leadIns[found.Count]);
            silentFor = heard ? 0 : silentFor + 1;
        }
        return [.. found];
    }
}
