namespace Kestrom.SampleGen.Dsp;

/// <summary>
/// Perceived level of a hit: the highest K-weighted loudness (ITU-R BS.1770 weighting, in LUFS)
/// over a 100 ms window. Peak alone misjudges drums badly: a sine kick and a noisy crash with
/// the same peak differ by many decibels to the ear. The standard's 400 ms momentary window is
/// too long for one-shot hits: it would rank a 0.3 s dry snare far under a ringing crash that
/// hits just as hard. A mono sample counts as played on both speakers.
/// </summary>
public static class Loudness
{
    // The standard's two K-weighting stages, specified at 48 kHz.
    private static readonly Biquad Shelf = new(1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585);
    private static readonly Biquad HighPass = new(1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621);
    private const int Window = 4800; // 100 ms at 48 kHz

    public static double ShortMax(IReadOnlyList<float[]> channels)
    {
        var weighted = channels.Select(ch =>
        {
            var x = (float[])ch.Clone();
            Shelf.Process(x);
            HighPass.Process(x);
            return x;
        }).ToArray();
        var n = weighted[0].Length;
        var window = Math.Min(Window, n);
        var perChannel = 2.0 / weighted.Length;
        double sum = 0, best = 0;
        for (var i = 0; i < n; i++)
        {
            foreach (var x in weighted) sum += perChannel * x[i] * x[i];
            if (i >= window)
                foreach (var x in weighted) sum -= perChannel * x[i - window] * x[i - window];
            best = Math.Max(best, sum);
        }
        // Shorter samples are measured over the full window, i.e. padded with silence.
        var meanSquare = best / Window;
        return meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;
    }
}
