using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>A mixer on a null output, stepped block by block the way a device would call it.</summary>
internal sealed class AudioRig
{
    public const int Rate = 48000;

    public AudioRig(int block = 128, MixerOptions? options = null)
    {
        Block = block;
        // The tests check the mix arithmetic exactly; the limiter has a test of its own.
        Mixer = new Mixer(Rate, options ?? new MixerOptions { OutputLimiter = false });
        Output = new NullAudioOutput(Rate, block);
        Output.Start(Mixer);
    }

    public Mixer Mixer { get; }
    public NullAudioOutput Output { get; }
    public int Block { get; }

    public AudioChannel Channel(string name, AudioClip? clip = null, MixerGroup? group = null)
    {
        var c = Mixer.CreateChannel(name, group);
        if (clip is not null) c.Clip = clip;
        return c;
    }

    /// <summary>Renders whole blocks covering at least <paramref name="frames"/> frames; returns the left channel.</summary>
    public float[] Left(int frames) => Signal.Left(Output.RenderFrames(RoundUp(frames), Block));

    /// <summary>Renders <paramref name="frames"/> frames (whole blocks); returns interleaved stereo.</summary>
    public float[] Stereo(int frames) => Output.RenderFrames(RoundUp(frames), Block);

    public float[] Seconds(double seconds) => Left((int)Math.Round(seconds * Rate));

    private int RoundUp(int frames) => (frames + Block - 1) / Block * Block;
}

/// <summary>Small generated clips, at the mixer's rate unless asked otherwise.</summary>
internal static class Clips
{
    public static AudioClip Dc(float value, int frames, string name = "dc", int channels = 1)
    {
        var s = new float[frames * channels];
        Array.Fill(s, value);
        return AudioClip.FromSamples(name, s, channels, AudioRig.Rate, AudioRig.Rate);
    }

    /// <summary>Frame i holds (i + 1) / frames: each sample tells where in the clip it came from.</summary>
    public static AudioClip Ramp(int frames, string name = "ramp")
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = (i + 1f) / frames;
        return AudioClip.FromSamples(name, s, 1, AudioRig.Rate, AudioRig.Rate);
    }

    public static float[] SineSamples(double hz, int rate, int frames, float amplitude = 0.5f)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
        return s;
    }

    public static AudioClip Sine(double hz, int frames, float amplitude = 0.5f, string name = "sine") =>
        AudioClip.FromSamples(name, SineSamples(hz, AudioRig.Rate, frames, amplitude), 1, AudioRig.Rate, AudioRig.Rate);
}

internal static class Signal
{
    public static float[] Left(float[] stereo)
    {
        var l = new float[stereo.Length / 2];
        for (int i = 0; i < l.Length; i++) l[i] = stereo[2 * i];
        return l;
    }

    public static int FirstNonZero(float[] s, float threshold = 0f)
    {
        for (int i = 0; i < s.Length; i++) if (Math.Abs(s[i]) > threshold) return i;
        return -1;
    }

    public static int LastNonZero(float[] s, float threshold = 0f)
    {
        for (int i = s.Length - 1; i >= 0; i--) if (Math.Abs(s[i]) > threshold) return i;
        return -1;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>Largest jump between neighbouring samples: a click shows up as one big step.</summary>
    public static float MaxStep(ReadOnlySpan<float> s)
    {
        float max = 0;
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        return max;
    }

    /// <summary>Frequency from upward zero crossings, interpolated between samples.</summary>
    public static double Frequency(ReadOnlySpan<float> s, int rate)
    {
        double first = -1, last = -1;
        int count = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                double t = i - 1 + s[i - 1] / (s[i - 1] - s[i]);
                if (first < 0) first = t; else count++;
                last = t;
            }
        }
        return count == 0 ? 0 : count * rate / (last - first);
    }
}
