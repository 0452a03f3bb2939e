using Kestrom.SampleGen.Audio;

namespace Kestrom.SampleGen.Dsp;

/// <summary>How one raw hit is turned into a shippable sample.</summary>
/// <param name="MaxSeconds">Hard limit on the length; longer material is faded out before it.</param>
/// <param name="LoudnessLufs">Short-window loudness (<see cref="Loudness"/>) the hit is levelled to, as far as the peak window allows.</param>
/// <param name="HighPassHz">Removes DC and sub-sonic rumble left by rendering and saturation.</param>
/// <param name="EndDb">The sample ends where its envelope stays below this level relative to the peak.</param>
public sealed record FinishSettings(double MaxSeconds, double LoudnessLufs, double HighPassHz = 30, double EndDb = -60);

/// <summary>
/// The last stage for every sample: high-pass, trim to the attack, cut where the sound has died
/// away (or at the length limit), set the level, fade to exactly zero and remove what DC is left.
/// A pad restarts its sample on every hit, so leading silence would be heard as latency and a
/// non-zero last sample as a click.
/// </summary>
public static class Finisher
{
    /// <summary>Samples kept before the first sample that reaches -40 dB of the peak (0.25 ms).</summary>
    public const int PreRoll = 12;

    private const int Block = 240; // 5 ms envelope blocks

    /// <summary>Peak window of a finished sample in dBFS, a little inside the checked -6..-1.</summary>
    public const double CeilingDb = -1.2;
    public const double FloorDb = -5.8;

    /// <summary>The limiter may take at most this much off a peak; beyond it the hit stays quieter.</summary>
    private const double MaxReductionDb = 6;

    public static Clip Finish(Clip raw, FinishSettings settings)
    {
        var clip = raw.Copy();
        Biquad.HighPass(settings.HighPassHz).Process(clip);
        Biquad.HighPass(settings.HighPassHz).Process(clip);

        var peak = clip.Peak();
        if (peak <= 0) throw new InvalidOperationException("the rendered hit is silent");

        var onset = FirstAbove(clip, peak * 0.01);
        var start = Math.Max(0, onset - PreRoll);
        var maxLength = Clip.ToSamples(settings.MaxSeconds) - Block;
        var naturalEnd = LastBlockAbove(clip, start, peak * Math.Pow(10, settings.EndDb / 20)) + 2 * Block;
        var capped = naturalEnd - start > maxLength;
        var length = Math.Min(naturalEnd - start, maxLength);
        length = Math.Min(length, clip.Length - start);
        clip = clip.Slice(start, length);

        FadeIn(clip, onset - start);
        clip = Level(clip, settings.LoudnessLufs);
        // A sound cut at the limit while still ringing gets a long fade so it reads as a natural
        // decay; a sound that already died away needs only enough fade to hide the cut.
        var fadeSeconds = capped
            ? Math.Clamp(0.3 * clip.Seconds, 0.05, 1.2)
            : Math.Clamp(0.15 * clip.Seconds, 0.01, 0.25);
        FadeOut(clip, Math.Min(Clip.ToSamples(fadeSeconds), clip.Length / 2));
        RemoveDc(clip);
        // Fading and DC removal move the peak by a hair at most; keep it inside the window.
        var peakDb = Db(clip.Peak());
        return clip.Scale(Gain(Math.Clamp(peakDb, FloorDb, CeilingDb) - peakDb));
    }

    /// <summary>
    /// Sets the gain that brings the hit to its loudness target. Where that would push the peak
    /// past the ceiling, the limiter holds the peak and the gain is searched (loudness rises
    /// monotonically with it) up to the reduction budget; where the target would leave the peak
    /// under the floor, the floor wins.
    /// </summary>
    private static Clip Level(Clip clip, double targetLufs)
    {
        var plainDb = targetLufs - Lufs(clip);
        var fitDb = CeilingDb - Db(clip.Peak()); // the most gain that needs no limiting
        if (plainDb <= fitDb)
        {
            var floorDb = FloorDb - Db(clip.Peak());
            return clip.Scale(Gain(Math.Max(plainDb, floorDb)));
        }
        var most = Limited(clip, fitDb + MaxReductionDb);
        if (Lufs(most) <= targetLufs) return most;
        double lo = fitDb, hi = fitDb + MaxReductionDb;
        for (var step = 0; step < 14; step++)
        {
            var mid = 0.5 * (lo + hi);
            if (Lufs(Limited(clip, mid)) < targetLufs) lo = mid; else hi = mid;
        }
        return Limited(clip, lo);
    }

    private static Clip Limited(Clip clip, double gainDb)
    {
        var result = clip.Copy().Scale(Gain(gainDb));
        PeakLimiter.Apply(result, Gain(CeilingDb));
        return result;
    }

    private static double Lufs(Clip clip) => Loudness.ShortMax([clip.Left, clip.Right]);

    private static double Gain(double db) => Math.Pow(10, db / 20);

    private static double Db(double linear) => 20 * Math.Log10(linear);

    private static int FirstAbove(Clip clip, double threshold)
    {
        for (var i = 0; i < clip.Length; i++)
            if (Math.Abs(clip.Left[i]) >= threshold || Math.Abs(clip.Right[i]) >= threshold) return i;
        return 0;
    }

    private static int LastBlockAbove(Clip clip, int from, double threshold)
    {
        var last = from;
        for (var b = from; b < clip.Length; b += Block)
        {
            var end = Math.Min(b + Block, clip.Length);
            double sum = 0;
            for (var i = b; i < end; i++) sum += clip.Left[i] * clip.Left[i] + clip.Right[i] * clip.Right[i];
            if (Math.Sqrt(sum / (2 * (end - b))) >= threshold) last = end;
        }
        return last;
    }

    private static void FadeIn(Clip clip, int samples)
    {
        for (var i = 0; i < samples; i++)
        {
            var g = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / samples));
            clip.Left[i] *= g;
            clip.Right[i] *= g;
        }
    }

    /// <summary>Raised-cosine fade whose last gain is exactly zero.</summary>
    private static void FadeOut(Clip clip, int samples)
    {
        var first = clip.Length - samples;
        for (var k = 0; k < samples; k++)
        {
            var g = (float)(0.5 + 0.5 * Math.Cos(Math.PI * k / (samples - 1)));
            clip.Left[first + k] *= g;
            clip.Right[first + k] *= g;
        }
        clip.Left[^1] = 0;
        clip.Right[^1] = 0;
    }

    /// <summary>
    /// Subtracts the remaining mean as a smooth bump that is zero at both ends, so neither the
    /// trimmed attack nor the faded end moves.
    /// </summary>
    private static void RemoveDc(Clip clip)
    {
        var n = clip.Length;
        var window = new double[n];
        double windowSum = 0;
        for (var i = 0; i < n; i++)
        {
            var s = Math.Sin(Math.PI * i / (n - 1));
            window[i] = s * s;
            windowSum += window[i];
        }
        foreach (var channel in clip.Channels)
        {
            double sum = 0;
            foreach (var x in channel) sum += x;
            var k = sum / windowSum;
            for (var i = 0; i < n; i++) channel[i] -= (float)(k * window[i]);
        }
    }
}
