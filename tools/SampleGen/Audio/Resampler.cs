/*
 * Converts one channel between sample rates: each output sample is a sum over up to 48 source
 * samples around its position, weighted by a sinc under a Blackman window.
 */
namespace Kestrom.SampleGen.Audio;

/// <summary>Windowed-sinc sample-rate conversion for the few raw bank samples used directly.</summary>
public static class Resampler
{
    private const int HalfTaps = 24;

    public static float[] Resample(float[] x, int fromRate, int toRate)
    {
        if (fromRate == toRate) return (float[])x.Clone();
        var ratio = (double)fromRate / toRate;
        // When going down, the cut-off follows the target's Nyquist frequency.
        var cutoff = Math.Min(1.0, 1.0 / ratio) * 0.95;
        // The length is rounded down: 101 samples going from 96000 to 48000 Hz have ratio 2 and
        // give 50.
        var y = new float[(int)Math.Floor(x.Length / ratio)];
        for (var n = 0; n < y.Length; n++)
        {
            var t = n * ratio;
            var centre = (int)Math.Floor(t);
            double sum = 0;
            for (var k = centre - HalfTaps + 1; k <= centre + HalfTaps; k++)
            {
                // Taps beyond either end count as zero, so outputs near the edges draw on fewer
                // source samples.
                if (k < 0 || k >= x.Length) continue;
                var d = t - k;
                var window = 0.42 + 0.5 * Math.Cos(Math.PI * d / HalfTaps) + 0.08 * Math.Cos(2 * Math.PI * d / HalfTaps);
                sum += x[k] * cutoff * Sinc(cutoff * d) * window;
            }
            y[n] = (float)sum;
        }
        return y;
    }

    private static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
}
