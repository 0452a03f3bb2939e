/*
 * Designs second-order filters and runs them over samples. The factories turn a frequency in Hz,
 * plus a Q or a gain in dB, into coefficients; FromW and Shelf do the shared maths and divide by
 * a0, so Process needs only five numbers. A Biquad is immutable and the filter history lives in
 * locals of Process, so one instance can filter several channels independently.
 */
using Kestrom.SampleGen.Audio;

namespace Kestrom.SampleGen.Dsp;

/// <summary>
/// Second-order filter sections after the RBJ audio-EQ cookbook. Processing runs in double
/// precision so low cut-offs (a 20 Hz high-pass at 48 kHz) stay stable and quiet.
/// </summary>
public readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
{
    private const double Fs = Clip.SampleRate;

    /// <summary>
    /// The default q gives a Butterworth response, flat in the passband and 3 dB down at hz.
    /// </summary>
    public static Biquad LowPass(double hz, double q = 0.7071) => FromW(hz, q, (cos, alpha) =>
        ((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha));

    public static Biquad HighPass(double hz, double q = 0.7071) => FromW(hz, q, (cos, alpha) =>
        ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha));

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public static Biquad BandPass(double hz, double q) => FromW(hz, q, (cos, alpha) =>
        (alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha));

    public static Biquad Peak(double hz, double q, double gainDb)
    {
        // The centre gain is a squared, hence 40 rather than 20: 12 dB gives an a of about 1.995
        // and a gain of about 3.98.
        var a = Math.Pow(10, gainDb / 40);
        return FromW(hz, q, (cos, alpha) =>
            (1 + alpha * a, -2 * cos, 1 - alpha * a, 1 + alpha / a, -2 * cos, 1 - alpha / a));
    }

    public static Biquad LowShelf(double hz, double gainDb) => Shelf(hz, gainDb, low: true);
    public static Biquad HighShelf(double hz, double gainDb) => Shelf(hz, gainDb, low: false);

    private static Biquad Shelf(double hz, double gainDb, bool low)
    {
        var a = Math.Pow(10, gainDb / 40);
        // hz is used as given, without the limit FromW applies, so callers must keep it below Fs /
        // 2.
        var w = 2 * Math.PI * hz / Fs;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / 2 * Math.Sqrt(2); // shelf slope 1
        var sq = 2 * Math.Sqrt(a) * alpha;
        double b0, b1, b2, a0, a1, a2;
        if (low)
        {
            b0 = a * ((a + 1) - (a - 1) * cos + sq);
            b1 = 2 * a * ((a - 1) - (a + 1) * cos);
            b2 = a * ((a + 1) - (a - 1) * cos - sq);
            a0 = (a + 1) + (a - 1) * cos + sq;
            a1 = -2 * ((a - 1) + (a + 1) * cos);
            a2 = (a + 1) + (a - 1) * cos - sq;
        }
        else
        {
            b0 = a * ((a + 1) + (a - 1) * cos + sq);
            b1 = -2 * a * ((a - 1) + (a + 1) * cos);
            b2 = a * ((a + 1) + (a - 1) * cos - sq);
            a0 = (a + 1) - (a - 1) * cos + sq;
            a1 = 2 * ((a - 1) - (a + 1) * cos);
            a2 = (a + 1) - (a - 1) * cos - sq;
        }
        return new Biquad(b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0);
    }

    private static Biquad FromW(double hz, double q,
        Func<double, double, (double b0, double b1, double b2, double a0, double a1, double a2)> make)
    {
        // The cap of 23520 Hz keeps w under pi; beyond that the sine, and with it alpha, would
        // turn negative and the filter would become unstable.
        var w = 2 * Math.PI * Math.Min(hz, Fs * 0.49) / Fs;
        var (b0, b1, b2, a0, a1, a2) = make(Math.Cos(w), Math.Sin(w) / (2 * q));
        return new Biquad(b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0);
    }

    /// <summary>Filters one channel in place, starting from rest.</summary>
    public void Process(float[] x)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var x0 = x[i];
            var y0 = B0 * x0 + B1 * x1 + B2 * x2 - A1 * y1 - A2 * y2;
            // The older values move first; in the other order x2 and y2 would repeat the newest
            // sample.
            x2 = x1; x1 = x0; y2 = y1; y1 = y0;
            x[i] = (float)y0;
        }
    }

    /// <summary>Filters both channels in place and returns the clip for chaining.</summary>
    public Clip Process(Clip clip)
    {
        foreach (var channel in clip.Channels) Process(channel);
        return clip;
    }
}
