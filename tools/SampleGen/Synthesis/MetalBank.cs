namespace Kestrom.SampleGen.Synthesis;

/// <summary>
/// The six detuned square oscillators behind analog hi-hats and cymbals. Their non-harmonic
/// ratios give the clangy "metal" colour; band-limited (PolyBLEP) edges keep the upper
/// partials from folding back as aliasing.
/// </summary>
public static class MetalBank
{
    /// <summary>The classic drum-machine oscillator tuning, in hertz.</summary>
    public static readonly double[] Frequencies = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    /// <param name="detune">Factor on every frequency; a slightly different one per channel widens the image.</param>
    public static float[] Render(int length, double detune, double sampleRate)
    {
        var y = new float[length];
        foreach (var f in Frequencies)
        {
            var dt = f * detune / sampleRate;
            // Phases start spread so the six edges do not all land on the first sample.
            var phase = f / 1000.0 % 1.0;
            for (var i = 0; i < length; i++)
            {
                var s = phase < 0.5 ? 1.0 : -1.0;
                s += PolyBlep(phase, dt);
                s -= PolyBlep((phase + 0.5) % 1.0, dt);
                y[i] += (float)(s / Frequencies.Length);
                phase += dt;
                if (phase >= 1) phase -= 1;
            }
        }
        return y;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
