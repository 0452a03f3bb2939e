/*
 * Measures one decoded sample for the checker. Of first builds the mono average and the peak, then
 * derives onset, tail and mean from the 16-bit channels, decay times and centroid from the mono
 * average, and loudness and balance from float copies. Peak, onset and tail look at each channel
 * by itself, so channels that cancel in the average still count.
 */
using System.Numerics;
using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Dsp;

namespace Kestrom.SampleGen.Checking;

/// <summary>Measurements of one decoded sample, in the units the checker reports.</summary>
public sealed record SampleAnalysis(
    int Channels,
    double Seconds,
    double PeakDb,
    double Lufs,
    double OnsetMs,
    double TailPeakRatio,
    bool EndsAtZero,
    double MaxAbsMean,
    double CentroidHz,
    double? Decay20,
    double? Decay40,
    double BalanceDb)
{
    /// <summary>
    /// This is 10 ms at Clip.SampleRate, the rate DecayTime also assumes; BankChecker reports files
    /// at another rate.
    /// </summary>
    private const int EnvelopeFrame = 480; // 10 ms

    public static SampleAnalysis Of(WavData wav)
    {
        var channels = wav.Channels;
        var n = wav.Frames;
        var mono = new double[n];
        var peak = 0;
        foreach (var ch in channels)
            for (var i = 0; i < n; i++)
            {
                mono[i] += ch[i] / 32768.0 / channels.Length;
                // The cast to int matters: Math.Abs on the short -32768 would throw an
                // OverflowException.
                peak = Math.Max(peak, Math.Abs((int)ch[i]));
            }

        // Onset is the first frame where a channel reaches 1 % of the peak, or 200 for a peak of
        // 20000. In silence the threshold is 0 and frame 0 qualifies; -1 remains only for an empty
        // file.
        var onset = -1;
        for (var i = 0; i < n && onset < 0; i++)
            foreach (var ch in channels)
                if (Math.Abs((int)ch[i]) >= peak * 0.01) { onset = i; break; }

        // The last millisecond must already be down at the noise floor of the fade.
        var tailFrames = Math.Min(n, wav.SampleRate / 1000);
        var tailPeak = 0;
        foreach (var ch in channels)
            for (var i = n - tailFrames; i < n; i++) tailPeak = Math.Max(tailPeak, Math.Abs((int)ch[i]));

        // Each channel's mean is taken before the maximum, so opposite offsets do not cancel;
        // Math.Max avoids 0 / 0 for an empty file.
        var maxMean = channels.Max(ch => Math.Abs(ch.Sum(s => (double)s) / Math.Max(1, n) / 32768.0));

        var envelope = Envelope(mono);
        var floats = channels.Select(ch => ch.Select(s => s / 32768f).ToArray()).ToArray();
        var loud = Loudness.ShortMax(floats);
        return new SampleAnalysis(
            channels.Length,
            wav.Seconds,
            Db(peak / 32768.0),
            loud,
            onset < 0 ? double.PositiveInfinity : onset * 1000.0 / wav.SampleRate,
            peak == 0 ? 0 : (double)tailPeak / peak,
            channels.All(ch => n > 0 && ch[^1] == 0),
            maxMean,
            Centroid(mono, wav.SampleRate),
            DecayTime(envelope, 20),
            DecayTime(envelope, 40),
            StereoImage.BalanceDb(floats));
    }

    public static double Db(double linear) => linear > 0 ? 20 * Math.Log10(linear) : double.NegativeInfinity;

    private static double[] Envelope(double[] x)
    {
        var frames = x.Length / EnvelopeFrame;
        var env = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            double sum = 0;
            for (var i = f * EnvelopeFrame; i < (f + 1) * EnvelopeFrame; i++) sum += x[i] * x[i];
            env[f] = Db(Math.Sqrt(sum / EnvelopeFrame));
        }
        return env;
    }

    /// <summary>Seconds from the loudest 10 ms frame until the envelope first falls by <paramref name="db"/>.</summary>
    private static double? DecayTime(double[] env, double db)
    {
        if (env.Length == 0) return null;
        var top = Array.IndexOf(env, env.Max());
        // With the loudest frame at index 2 and the first one 20 dB lower at index 7, the result
        // is 5 * 480 / 48000 = 0.05 s.
        for (var f = top + 1; f < env.Length; f++)
            if (env[f] <= env[top] - db) return (f - top) * (double)EnvelopeFrame / Clip.SampleRate;
        return null;
    }

    /// <summary>Energy-weighted spectral centroid over Hann-windowed frames of the whole sample.</summary>
    private static double Centroid(double[] x, int rate)
    {
        const int size = 2048;
        double weighted = 0, total = 0;
        var buffer = new Complex[size];
        // Frames overlap by half and are padded with zeros: 3000 samples give starts 0 and 1024.
        // At least one frame runs, however short the sample.
        for (var start = 0; start < Math.Max(1, x.Length - size / 2); start += size / 2)
        {
            for (var i = 0; i < size; i++)
            {
                var s = start + i < x.Length ? x[start + i] : 0;
                buffer[i] = s * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
            }
            Fft.Forward(buffer);
            // Bin 0 is DC, and the upper half mirrors the lower for real input. Bin k lies at k *
            // rate / size, so bin 64 at 48 kHz is 1500 Hz.
            for (var k = 1; k < size / 2; k++)
            {
                var p = buffer[k].Magnitude * buffer[k].Magnitude;
                weighted += p * k * rate / size;
                total += p;
            }
        }
        return total > 0 ? weighted / total : 0;
    }
}
