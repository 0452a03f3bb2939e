namespace Kestrom.Engine.Audio;

/// <summary>
/// PCM audio as a decoder produced it, before conversion to the device's rate and layout:
/// interleaved float samples in [−1, 1] at the file's own rate.
/// </summary>
public sealed class DecodedAudio
{
    public DecodedAudio(int sampleRate, int channels, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public float[] Samples { get; }
    public int Frames => Samples.Length / Channels;
}
