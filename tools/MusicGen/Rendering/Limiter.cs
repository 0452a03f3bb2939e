namespace Kestrom.MusicGen.Rendering;

/// <summary>
/// A look-ahead peak limiter with linked channels. The gain curve is the per-sample gain that would keep each sample
/// under the ceiling, minimum-filtered over +/-W and then averaged over W: the average of a window that lies inside
/// the minimum's window can never exceed the gain a peak needs, so no sample passes the ceiling, and the gain moves
/// smoothly (over W = 3 ms) instead of clipping. For a loop the windows wrap around the loop point, so the head and
/// the tail are limited as the neighbours they are when the loop plays.
/// </summary>
public static class Limiter
{
    private const int W = 144; // 3 ms at 48 kHz

    public static void Apply(Stereo audio, double ceilingDb, bool circular)
    {
        var n = audio.Frames;
        var ceiling = Math.Pow(10, ceilingDb / 20);
        var need = new double[n];
        var any = false;
        for (var i = 0; i < n; i++)
        {
            var p = Math.Max(Math.Abs(audio.Left[i]), Math.Abs(audio.Right[i]));
            need[i] = p > ceiling ? ceiling / p : 1.0;
            any |= need[i] < 1.0;
        }
        if (!any) return;

        double At(double[] a, int i) => circular ? a[((i % n) + n) % n] : a[Math.Clamp(i, 0, n - 1)];

        var minimum = new double[n];
        for (var i = 0; i < n; i++) minimum[i] = 1.0;
        for (var i = 0; i < n; i++)
        {
            if (need[i] >= 1.0) continue;
            for (var k = i - W; k <= i + W; k++)
            {
                var j = circular ? ((k % n) + n) % n : k;
                if (j < 0 || j >= n) continue;
                if (need[i] < minimum[j]) minimum[j] = need[i];
            }
        }
        var half = W / 2;
        double sum = 0;
        for (var k = -half; k <= half; k++) sum += At(minimum, k);
        for (var i = 0; i < n; i++)
        {
            var g = (float)(sum / (2 * half + 1));
            audio.Left[i] *= g;
            audio.Right[i] *= g;
            sum += At(minimum, i + half + 1) - At(minimum, i - half);
        }
    }
}
