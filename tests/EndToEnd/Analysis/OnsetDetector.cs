namespace Kestrom.EndToEnd.Analysis;

/// <summary>
/// Finds where a new hit starts: the first short window whose energy rises well above the level of the
/// signal just before it. Comparing with the level just before (rather than with silence) is what lets a
/// hit be found over a cymbal that is still ringing from an earlier one; the ring decays slowly, a hit
/// arrives within a millisecond or two.
/// </summary>
public sealed class OnsetDetector
{
    public sealed record Options
    {
        /// <summary>The window whose energy is compared, in frames (1 ms at 48 kHz).</summary>
        public int WindowFrames { get; init; } = 48;

        /// <summary>How much signal before the window counts as the background, in frames (20 ms).</summary>
        public int BackgroundFrames { get; init; } = 960;

        /// <summary>Mean energy of the window over that of the background that counts as a hit (6 dB).</summary>
        public double Rise { get; init; } = 4;

        /// <summary>
        /// The quietest background assumed, as an RMS level (about -54 dBFS): keeps dither, noise and the
        /// last whisper of a tail from making a tiny wiggle look like a hit.
        /// </summary>
        public double FloorRms { get; init; } = 0.002;
    }

    private readonly Options options;

    public OnsetDetector(Options? options = null) => this.options = options ?? new Options();

    public Options Settings => options;

    /// <summary>
    /// The first frame in [<paramref name="from"/>, <paramref name="to"/>) at which a window of new energy
    /// starts, or null. The answer is within a window of the true start; <see cref="SampleMatcher"/> refines it.
    /// </summary>
    public int? Find(float[] signal, int from, int to)
    {
        int w = options.WindowFrames, b = options.BackgroundFrames;
        from = Math.Max(from, 0);
        to = Math.Min(to, signal.Length - w);
        if (from >= to)
            return null;

        // Prefix sums of the energy, over just the stretch looked at, in double so that a long ring does
        // not wash out the small windows.
        int start = Math.Max(0, from - b);
        int end = to + w;
        var energy = new double[end - start + 1];
        for (int i = start; i < end; i++)
            energy[i - start + 1] = energy[i - start] + (double)signal[i] * signal[i];
        double Sum(int a, int z) => energy[z - start] - energy[a - start];

        double floor = options.FloorRms * options.FloorRms;
        for (int n = from; n < to; n++)
        {
            int bgStart = Math.Max(start, n - b);
            double background = n > bgStart ? Sum(bgStart, n) / (n - bgStart) : 0;
            double window = Sum(n, n + w) / w;
            if (window > options.Rise * Math.Max(background, floor))
                return n;
        }
        return null;
    }
}
