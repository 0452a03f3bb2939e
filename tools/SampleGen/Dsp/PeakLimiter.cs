using Kestrom.SampleGen.Audio;

namespace Kestrom.SampleGen.Dsp;

/// <summary>
/// Offline look-ahead peak limiter, the usual last step in producing drum samples: it shaves the
/// first few milliseconds of a very peaky hit (a snare's stick transient) so the body of the hit
/// can sit as loud as the rest of the kit without the peak leaving its window.
/// </summary>
public static class PeakLimiter
{
    private const int LookAhead = 96;          // 2 ms: the gain is already down when the peak arrives
    private const double ReleaseSeconds = 0.025; // long against a kick's 15 ms cycles, short against the hit

    /// <summary>Keeps every sample of both channels at or under <paramref name="ceiling"/> (linear).</summary>
    public static void Apply(Clip clip, double ceiling)
    {
        var n = clip.Length;
        var required = new double[n];
        for (var i = 0; i < n; i++)
        {
            var a = Math.Max(Math.Abs(clip.Left[i]), Math.Abs(clip.Right[i]));
            required[i] = a > ceiling ? ceiling / a : 1;
        }

        // Minimum over the next LookAhead samples, then a moving average over the previous
        // LookAhead: every averaged term covers sample i, so the envelope never exceeds what
        // sample i requires, and it ramps down smoothly ahead of the peak.
        var minimum = new double[n];
        for (var i = 0; i < n; i++)
        {
            var m = 1.0;
            for (var j = i; j < Math.Min(n, i + LookAhead); j++) m = Math.Min(m, required[j]);
            minimum[i] = m;
        }
        var release = 1 - Math.Exp(-1 / (ReleaseSeconds * Clip.SampleRate));
        double sum = 0, gain = 1;
        for (var i = 0; i < n; i++)
        {
            sum += minimum[i];
            if (i >= LookAhead) sum -= minimum[i - LookAhead];
            var count = Math.Min(i + 1, LookAhead);
            var smooth = (sum + (LookAhead - count)) / LookAhead; // samples before the start count as 1
            gain = Math.Min(smooth, gain + (1 - gain) * release);
            clip.Left[i] *= (float)gain;
            clip.Right[i] *= (float)gain;
        }
    }
}
