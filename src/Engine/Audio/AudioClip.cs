namespace Kestrom.Engine.Audio;

/// <summary>
/// A sound decoded once, at load, into memory at the device's sample rate.
/// The samples are kept as interleaved stereo whatever the file had: a mono file is duplicated into both
/// sides, which costs memory but lets the render loop run one vectorised path for every voice.
/// Immutable after construction; any thread may read it.
/// </summary>
public class AudioClip
{
    private protected AudioClip(string name, int sampleRate, int channels, long frames, float[] data)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        Data = data;
    }

    /// <summary>The clip's name (its resource name, without extension).</summary>
    public string Name { get; }

    /// <summary>The rate the samples are stored at: the device rate the clip was loaded for.</summary>
    public int SampleRate { get; }

    /// <summary>Channels of the source file (1 or 2); the stored samples are always stereo.</summary>
    public int Channels { get; }

    public long Frames { get; }

    public double Length => (double)Frames / SampleRate;

    /// <summary>Streamed clips decode ahead on a thread of their own; see <see cref="StreamingAudioClip"/>.</summary>
    public virtual bool IsStreaming => false;

    /// <summary>Interleaved stereo samples, 2 × <see cref="Frames"/> floats (empty for a streamed clip).</summary>
    public ReadOnlySpan<float> Samples => Data;

    internal float[] Data { get; }

    /// <summary>
    /// Builds a clip from decoded audio, converting it to <paramref name="deviceRate"/> with the band-limited
    /// <see cref="Resampler"/> when the rates differ, and to stereo. Stereo audio at the device rate is taken
    /// over as it is, not copied: the decoder's buffer is used for nothing else, and a copy of each music
    /// track (12 MB) was garbage on the large-object heap that the low-latency collector kept for the rest
    /// of the session.
    /// </summary>
    public static AudioClip FromDecoded(string name, DecodedAudio audio, int deviceRate)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(deviceRate);
        var samples = audio.SampleRate == deviceRate
            ? audio.Samples
            : Resampler.Convert(audio.Samples, audio.Channels, audio.SampleRate, deviceRate);
        int frames = samples.Length / audio.Channels;
        float[] stereo;
        if (audio.Channels == 2)
        {
            stereo = samples;
        }
        else
        {
            stereo = new float[frames * 2];
            for (int i = 0; i < frames; i++) stereo[2 * i] = stereo[2 * i + 1] = samples[i];
        }
        return new AudioClip(name, deviceRate, audio.Channels, frames, stereo);
    }

    /// <summary>A clip from interleaved samples (tests and generated sounds). The caller keeps its array:
    /// the one case in which the clip would hold it (stereo at the device rate) gets a copy.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int sampleRate, int deviceRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        var own = channels == 2 && sampleRate == deviceRate ? (float[])interleaved.Clone() : interleaved;
        return FromDecoded(name, new DecodedAudio(sampleRate, channels, own), deviceRate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch)";
}
