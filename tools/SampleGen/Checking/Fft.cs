/*
 * Turns a complex array into its unscaled forward spectrum in place, by sorting the elements into
 * bit-reversed order and then merging blocks of doubling length.
 */
using System.Numerics;

namespace Kestrom.SampleGen.Checking;

/// <summary>In-place iterative radix-2 FFT; enough for the checker's spectral measurements.</summary>
public static class Fft
{
    public static void Forward(Complex[] x)
    {
        var n = x.Length;
        // A power of two shares no bit with its predecessor: 8 & 7 is 0, but 6 & 5 is 4.
        if ((n & (n - 1)) != 0) throw new ArgumentException("length must be a power of two");
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            // The test swaps each pair once: for n = 8, index 1 trades with 4.
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var a = x[i + k];
                    var b = x[i + k + len / 2] * wk;
                    x[i + k] = a + b;
                    x[i + k + len / 2] = a - b;
                    wk *= w;
                }
            }
        }
    }
}
