using System.Numerics;
using Kestrom.MusicGen.Rendering;

namespace Kestrom.MusicGen.Checking;

/// <summary>
/// How the loop point of a looped piece sounds, measured on the decoded file played round (last sample, then the
/// first). A seam shows as a sample jump larger than the music ever makes, as a burst of high-frequency energy (a
/// click), as a sudden change of spectrum, or as a step in level; each is compared with what the piece does at its other bar lines,
/// where it changes chords just as it does at the loop point.
/// </summary>
public sealed record SeamReport(double JumpRatio, double ClickDb, double SpectralDistance, double SpectralDistanceOtherBars,
    double LevelStepDb, double LevelStepOtherBarsMinDb, double LevelStepOtherBarsMaxDb)
{
    /// <summary>The jump is within the music's own 99.9th percentile step, the click energy at most 3 dB over the
    /// loudest other bar line and the spectral change at most 20 % over the largest at another bar line.
    /// The level step (the 10 ms after against the 10 ms before) stays within 3 dB of the range the other bar lines
    /// span: a loop that fades out or drops out before its end steps further.</summary>
    public bool Seamless => JumpRatio <= 1.0 && ClickDb <= 3.0 && SpectralDistance <= 1.2 * SpectralDistanceOtherBars
        && LevelStepDb <= LevelStepOtherBarsMaxDb + 3 && LevelStepDb >= LevelStepOtherBarsMinDb - 3;

    public static SeamReport Measure(Stereo audio, int bars)
    {
        var n = audio.Frames;
        var mono = new float[n];
        for (var i = 0; i < n; i++) mono[i] = 0.5f * (audio.Left[i] + audio.Right[i]);
        float At(int i) => mono[((i % n) + n) % n];

        // Sample jump across the seam against the music's own steps.
        var steps = new float[n - 1];
        for (var i = 1; i < n; i++) steps[i - 1] = Math.Abs(mono[i] - mono[i - 1]);
        Array.Sort(steps);
        var typical = steps[(int)(steps.Length * 0.999)];
        var jump = Math.Max(Math.Abs(audio.Left[0] - audio.Left[n - 1]), Math.Abs(audio.Right[0] - audio.Right[n - 1]));
        var jumpRatio = typical > 0 ? jump / typical : 0;

        var barFrames = (double)n / bars;
        double Click(int centre)
        {
            // Second difference: a high pass that a click passes and music mostly does not, over 5 ms.
            double e = 0;
            for (var i = centre - 120; i < centre + 120; i++)
            {
                var d = At(i + 1) - 2 * At(i) + At(i - 1);
                e += d * d;
            }
            return e;
        }
        var seamClick = Click(0);
        var otherClick = Enumerable.Range(1, bars - 1).Max(b => Click((int)Math.Round(b * barFrames)));
        var clickDb = 10 * Math.Log10((seamClick + 1e-20) / (otherClick + 1e-20));

        double Distance(int centre)
        {
            var before = Spectrum(i => At(centre - 2048 + i));
            var after = Spectrum(i => At(centre + i));
            double d = 0;
            for (var k = 1; k < before.Length; k++) d += Math.Pow(Math.Log10(before[k] + 1e-9) - Math.Log10(after[k] + 1e-9), 2);
            return Math.Sqrt(d / (before.Length - 1));
        }
        var seamDistance = Distance(0);
        var otherDistance = Enumerable.Range(1, bars - 1).Max(b => Distance((int)Math.Round(b * barFrames)));
        double LevelStep(int centre)
        {
            double before = 0, after = 0;
            for (var i = 1; i <= 480; i++)
            {
                before += At(centre - i) * At(centre - i);
                after += At(centre + i - 1) * At(centre + i - 1);
            }
            return 10 * Math.Log10((after + 1e-12) / (before + 1e-12));
        }
        var barLines = Enumerable.Range(1, bars - 1).Select(b => (int)Math.Round(b * barFrames)).ToList();
        var others = barLines.Select(LevelStep).ToList();
        return new SeamReport(jumpRatio, clickDb, seamDistance, otherDistance, LevelStep(0), others.Min(), others.Max());
    }

    private static double[] Spectrum(Func<int, float> sample)
    {
        const int size = 2048;
        var x = new Complex[size];
        for (var i = 0; i < size; i++) x[i] = sample(i) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1)));
        Fft(x);
        var mags = new double[size / 2];
        for (var k = 0; k < size / 2; k++) mags[k] = x[k].Magnitude;
        return mags;
    }

    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
