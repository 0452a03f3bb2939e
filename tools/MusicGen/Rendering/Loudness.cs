namespace Kestrom.MusicGen.Rendering;

/// <summary>
/// Integrated loudness after ITU-R BS.1770-4 (in LUFS): K-weighting, mean square over 400 ms blocks overlapping by
/// 75 %, an absolute gate at -70 LUFS and a relative gate 10 LU under the loudness of the blocks that pass it.
/// </summary>
public static class Loudness
{
    /// <summary>
    /// The meter against the first two cases of EBU Tech 3341 (a 1 kHz stereo sine at -23 and -33 dBFS reads -23.0
    /// and -33.0 LUFS, within 0.1 LU): the faults found, empty when it reads true.
    /// </summary>
    public static List<string> Calibrate()
    {
        var faults = new List<string>();
        foreach (var level in new[] { -23.0, -33.0 })
        {
            var sine = new Stereo(20 * Stereo.SampleRate);
            var amplitude = Math.Pow(10, level / 20);
            for (var i = 0; i < sine.Frames; i++)
                sine.Left[i] = sine.Right[i] = (float)(amplitude * Math.Sin(2 * Math.PI * 1000 * i / Stereo.SampleRate));
            var measured = Integrated(sine);
            if (Math.Abs(measured - level) > 0.1) faults.Add($"the loudness meter reads {measured:0.00} LUFS for a 1 kHz sine at {level} dBFS");
        }
        return faults;
    }

    public static double Integrated(Stereo audio)
    {
        var left = KWeighted(audio.Left);
        var right = KWeighted(audio.Right);
        const int block = Stereo.SampleRate * 4 / 10;
        const int hop = block / 4;
        var blocks = new List<double>();
        for (var start = 0; start + block <= audio.Frames; start += hop)
        {
            double sum = 0;
            for (var i = start; i < start + block; i++) sum += left[i] * left[i] + right[i] * right[i];
            blocks.Add(sum / block);
        }
        var absolute = blocks.Where(z => Lufs(z) > -70).ToList();
        if (absolute.Count == 0) return double.NegativeInfinity;
        var relativeGate = Lufs(absolute.Average()) - 10;
        var gated = absolute.Where(z => Lufs(z) > relativeGate).ToList();
        return Lufs(gated.Average());
    }

    private static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    // The standard's two stages as it gives them for 48 kHz: a high shelf (the head's effect) and a high pass.
    private static double[] KWeighted(float[] x)
    {
        var y = Biquad(x.Select(v => (double)v).ToArray(), 1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585);
        return Biquad(y, 1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621);
    }

    private static double[] Biquad(double[] x, double b0, double b1, double b2, double a1, double a2)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i];
            y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }
}
