using Kestrom.Audio;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Utils;
using Xunit.Abstractions;

namespace Kestrom.Percussion.Tests.Songs.Export;

/// <summary>A take rendered to a WAV file offline: what a replay would sound like, on its samples.</summary>
public sealed class TakeRenderTests(ITestOutputHelper output)
{
    [Fact]
    public void AnEmptyTakeGivesAValidFileWithNoSound()
    {
        using var folder = new ExportFolder();
        folder.Save("Empty");
        var result = folder.Export("Empty", "empty.wav");
        Assert.True(result.Succeeded, result.Message);
        var wav = FloatWav.Read(folder.Out("empty.wav"));
        Assert.Equal((48000, 2, 0), (wav.SampleRate, wav.Channels, wav.Frames));
    }

    [Fact]
    public void OneCrashSoundsOnItsSampleAndRingsOutToSilence()
    {
        using var folder = new ExportFolder();
        folder.Save("Crash", new Drum(SoundNames.Crash1, 0.25f));
        var result = folder.Export("Crash", "crash.wav");
        Assert.True(result.Succeeded, result.Message);
        var wav = FloatWav.Read(folder.Out("crash.wav"));

        var onsets = wav.Onsets();
        Assert.Single(onsets);
        int expected = (int)Math.Round(0.25f * 48000.0);
        Assert.InRange(onsets[0] - LeadIn(SoundNames.Crash1), expected - 1, expected + 1);
        // The tail is the cymbal's own: it ends where the sample has faded below -90 dBFS, not at the hit.
        int audible = AudibleFrames(SoundNames.Crash1, 3.16e-5f / PeakRatio(wav, SoundNames.Crash1, onsets[0]));
        output.WriteLine($"{wav.Frames} frames; the crash sample is audible for {audible}");
        Assert.InRange(wav.Frames - expected, audible - 2 * 512, audible + 512);
        Assert.True(Math.Abs(wav.Samples[^1]) > 3.16e-5f || Math.Abs(wav.Samples[^2]) > 3.16e-5f);
    }

    [Fact]
    public void EveryHitOfAMinuteLongTakeSoundsOnItsSample()
    {
        // Short sounds, spaced wider than the longest of them (the snare, 0.335 s), so each onset rises out of
        // silence; irregular delays, so a rounding or drift in the sum of delays shows.
        SoundNames[] sounds = [SoundNames.Kick1, SoundNames.SnareDrum1, SoundNames.HiHatClosed1, SoundNames.HiHatPedalClosed1];
        var random = new Random(7);
        var hits = new List<Drum>();
        double total = 0;
        while (total < 60)
        {
            float delay = 0.42f + (float)random.NextDouble() * 0.3f;
            hits.Add(new Drum(sounds[hits.Count % sounds.Length], hits.Count == 0 ? 1.0f : delay));
            total += hits[^1].TimeStamp;
        }
        using var folder = new ExportFolder();
        folder.Save("Long", [.. hits]);
        var result = folder.Export("Long", "long.wav");
        Assert.True(result.Succeeded, result.Message);
        output.WriteLine(result.Message);
        Assert.Equal(0, result.Render!.Shifts);

        var wav = FloatWav.Read(folder.Out("long.wav"));
        var onsets = wav.Onsets();
        var times = TakeTimes.Absolute(hits);
        Assert.Equal(hits.Count, onsets.Count);
        int worst = 0;
        for (int i = 0; i < hits.Count; i++)
            worst = Math.Max(worst, Math.Abs(onsets[i] - LeadIn(hits[i].DrumNumber) - (int)Math.Round(times[i] * 48000)));
        output.WriteLine($"{hits.Count} hits over {times[^1]:0.0} s; worst onset error {worst} samples");
        Assert.InRange(worst, 0, 1);
    }

    [Fact]
    public void TheStoredSoundSetAndDrumVolumeAreWhatTheFileHolds()
    {
        using var folder = new ExportFolder();
        folder.Save("Kick", new Drum(SoundNames.Kick1, 0.1f));
        var plain = RenderWith(folder, _ => { });
        var chosen = RenderWith(folder, s =>
        {
            s.SetValue(Settings.SettingsValuesNames.SoundSet, 3);
            s.SetDrumsVolumeValue(0.5f, SoundNames.Kick1);
        });
        // The set's own sample, scaled: the rendered wave is the Kick3 clip times a gain half the plain one.
        var (plainGain, plainFit) = Fit(plain, SoundNames.Kick1);
        var (gain, fit) = Fit(chosen, SoundNames.Kick3);
        output.WriteLine($"plain gain {plainGain:0.0000} (fit {plainFit:0.0000}); chosen gain {gain:0.0000} (fit {fit:0.0000})");
        Assert.True(plainFit > 0.999 && fit > 0.999);
        Assert.Equal(0.5, gain / plainGain, 3);
        Assert.True(Fit(chosen, SoundNames.Kick1).Fit < 0.99);
    }

    private static FloatWav RenderWith(ExportFolder folder, Action<Settings> settings)
    {
        using (var kit = new OfflineKit(folder.Places, folder.Preferences))
        {
            settings(GameManager.Instance!.Settings);
            using var file = File.Create(folder.Out("kick.wav"));
            TakeRenderer.Render(kit, new Song("Kick", [], 0), file);

        }
        return FloatWav.Read(folder.Out("kick.wav"));
    }

    // The gain that best maps the clip onto the rendered left channel from the first onset, and how well
    // (the normalised correlation: 1 is the same wave).
    private static (double Gain, double Fit) Fit(FloatWav wav, SoundNames sound)
    {
        var clip = ClipOf(sound);
        var samples = clip.Samples;
        int start = wav.Onsets()[0] - LeadIn(sound);
        double xy = 0, xx = 0, yy = 0;
        for (int f = 0; f < clip.Frames && start + f < wav.Frames; f++)
        {
            double x = samples[f * Stride(clip)], y = wav.Samples[(start + f) * 2];
            xy += x * y; xx += x * x; yy += y * y;
        }
        return (xy / xx, xy / Math.Sqrt(xx * yy));
    }

    // The first frame of the clip that is not silent: a rendered onset shows this many frames after its start.
    private static int LeadIn(SoundNames sound)
    {
        var clip = ClipOf(sound);
        for (int i = 0; i < clip.Samples.Length; i++)
            if (clip.Samples[i] != 0) return i / Stride(clip);
        return 0;
    }

    private static int AudibleFrames(SoundNames sound, float threshold)
    {
        var clip = ClipOf(sound);
        for (int i = clip.Samples.Length - 1; i >= 0; i--)
            if (Math.Abs(clip.Samples[i]) > threshold) return i / Stride(clip) + 1;
        return 0;
    }

    // The gain the kit applied to the clip: the rendered peak over the clip's peak.
    private static float PeakRatio(FloatWav wav, SoundNames sound, int onset)
    {
        var clip = ClipOf(sound);
        float peak = 0;
        foreach (var v in clip.Samples) peak = Math.Max(peak, Math.Abs(v));
        return wav.PeakFrom(onset) / peak;
    }

    // A clip keeps its samples as stereo frames whatever its file's channel count.
    private static int Stride(Kestrom.Engine.Audio.AudioClip clip) => (int)(clip.Samples.Length / clip.Frames);

    // Each helper above asks for the clip again: it is read and decoded once per sound.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<SoundNames, Kestrom.Engine.Audio.AudioClip> Clips = new();

    private static Kestrom.Engine.Audio.AudioClip ClipOf(SoundNames sound) => Clips.GetOrAdd(sound, s =>
    {
        var file = Kestrom.Engine.Resources.FileResourceStore.NextToExecutable().Locate("Audio/Drums/" + s + ".wav")!;
        return Kestrom.Engine.Audio.AudioClipLoader.Load(file, 48000)!;
    });
}
