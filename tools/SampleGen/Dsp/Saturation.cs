using Kestrom.SampleGen.Audio;

namespace Kestrom.SampleGen.Dsp;

/// <summary>Tape-like soft clipping that thickens a hit and lowers its crest factor ("punch").</summary>
public static class Saturation
{
    /// <summary>
    /// Normalises to full scale, then drives through tanh. The curve is odd-symmetric, so it adds
    /// no DC of its own; <paramref name="drive"/> 1 is nearly clean, 3 is heavy.
    /// </summary>
    public static Clip Apply(Clip clip, double drive)
    {
        clip.NormalizePeak();
        var norm = Math.Tanh(drive);
        foreach (var channel in clip.Channels)
            for (var i = 0; i < channel.Length; i++)
                channel[i] = (float)(Math.Tanh(drive * channel[i]) / norm);
        return clip;
    }
}
