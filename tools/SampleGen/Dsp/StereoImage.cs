using Kestrom.SampleGen.Audio;

namespace Kestrom.SampleGen.Dsp;

/// <summary>
/// Places a hit in the kit's stereo image. The sound bank hard-pans some drums into one speaker,
/// which on headphones sounds like a broken ear piece rather than a drum off to one side.
/// </summary>
public static class StereoImage
{
    /// <summary>
    /// Folds the clip to mono and pans it with a constant-power law, so its loudness does not
    /// depend on the position. <paramref name="position"/> runs from -1 (left) through 0 (centre)
    /// to 1 (right); 0.25 leaves the far channel about 3.5 dB under the near one.
    /// </summary>
    public static Clip Pan(Clip clip, double position)
    {
        if (position is < -1 or > 1) throw new ArgumentOutOfRangeException(nameof(position));
        var angle = (position + 1) * Math.PI / 4;
        // Both gains carry the sqrt(2) that keeps a centred clip at its own level.
        var left = (float)(Math.Cos(angle) * Math.Sqrt(2));
        var right = (float)(Math.Sin(angle) * Math.Sqrt(2));
        for (var i = 0; i < clip.Length; i++)
        {
            var mono = 0.5f * (clip.Left[i] + clip.Right[i]);
            clip.Left[i] = left * mono;
            clip.Right[i] = right * mono;
        }
        return clip;
    }

    /// <summary>
    /// Right channel against left over the whole clip, in decibels of RMS: positive leans right.
    /// Infinite when one channel is silent, NaN when both are.
    /// </summary>
    public static double BalanceDb(IReadOnlyList<float[]> channels)
    {
        if (channels.Count != 2) return 0;
        double left = 0, right = 0;
        foreach (var x in channels[0]) left += (double)x * x;
        foreach (var x in channels[1]) right += (double)x * x;
        return 10 * Math.Log10(right / left);
    }
}
