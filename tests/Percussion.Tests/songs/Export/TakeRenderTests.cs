using Kestrom.Audio;
using Kestrom.Percussion.Utils;
using Kestrom.Percussion.Utils.Export;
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

    // The first frame of the clip that is not silent: a rendered onset shows this many frames after its start.
    private static int LeadIn(SoundNames sound)
    {
        var clip = ClipOf(sound);
        for (int i = 0; i < clip.Samples.Length; i++)
            if (clip.Samples[i] != 0) return i / clip.Channels;
        return 0;
    }

    private static int AudibleFrames(SoundNames sound, float threshold)
    {
        var clip = ClipOf(sound);
        for (int i = clip.Samples.Length - 1; i >= 0; i--)
            if (Math.Abs(clip.Samples[i]) > threshold) return i / clip.Channels + 1;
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

    private static Kestrom.Engine.Audio.AudioClip ClipOf(SoundNames sound)
    {
        var file = Kestrom.Engine.Resources.FileResourceStore.NextToExecutable().Locate("Audio/Drums/" + sound + ".wav")!;
        return Kestrom.Engine.Audio.AudioClipLoader.Load(file, 48000)!;
    }
}
