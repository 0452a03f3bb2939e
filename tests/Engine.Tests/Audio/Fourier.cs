/*
 * Db windows a signal, transforms it in place with Fft and turns the magnitudes into levels.
 * Callers find a tone's bin with Bin, giving the same size as they gave Db, and pass it to
 * WorstSpur to leave the tone itself out of the search.
 */
using System.Numerics;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>Magnitude spectrum through a Blackman-Harris window (side lobes at −92 dB), for the resampler's quality tests.</summary>
internal static class Fourier
{
    /// <summary>Levels in dB relative to the highest bin, for the first 2^k samples of <paramref name="signal"/>.</summary>
    public static double[] Db(ReadOnlySpan<float> signal, int size)
    {
        if (signal.Length < size) throw new ArgumentException("signal shorter than the transform");
        var x = new Complex[size];
        for (int i = 0; i < size; i++)
        {
            double a = 2 * Math.PI * i / (size - 1);
            double w = 0.35875 - 0.48829 * Math.Cos(a) + 0.14128 * Math.Cos(2 * a) - 0.01168 * Math.Cos(3 * a);
            x[i] = signal[i] * w;
        }
        Fft(x);
        // The input is real, so the upper half of the spectrum mirrors the lower and is left out.
        var mag = new double[size / 2];
        // The floor keeps silence from dividing by zero or taking the log of zero; an all-zero
        // signal gives 0 dB in each bin.
        double max = 1e-30;
        for (int i = 0; i < mag.Length; i++) { mag[i] = x[i].Magnitude; max = Math.Max(max, mag[i]); }
        for (int i = 0; i < mag.Length; i++) mag[i] = 20 * Math.Log10(Math.Max(mag[i], 1e-30) / max);
        return mag;
    }

    public static int Bin(double hz, int rate, int size) => (int)Math.Round(hz * size / rate);

    /// <summary>Highest level outside ±<paramref name="guard"/> bins around each of the given bins.</summary>
    public static double WorstSpur(double[] db, int guard, params int[] exclude)
    {
        // Bin 0, the constant offset, is not searched. If the guards cover all the other bins,
        // -400 is returned.
        double worst = -400;
        for (int i = 1; i < db.Length; i++)
        {
            bool skip = false;
            foreach (var e in exclude) if (Math.Abs(i - e) <= guard) skip = true;
            if (!skip) worst = Math.Max(worst, db[i]);
        }
        return worst;
    }

    /// <summary>
    /// Radix-2 transform; the length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Reorders by reversed index bits, with j counting from the top bit down: for n = 8, 1
        // swaps with 4 and 3 with 6. The test i < j swaps each pair once, not back again.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
