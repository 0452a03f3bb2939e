using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Dsp;

namespace Kestrom.SampleGen.Synthesis;

/// <summary>
/// Drum-machine voices built the way the analog boxes build them: a decaying sine with a pitch
/// sweep for kick and toms, ringing resonators for the rim shot, and the metal oscillator bank
/// through band filters for cymbals and the pedal hi-hat.
/// </summary>
public static class AnalogDrums
{
    private const double Fs = Clip.SampleRate;

    /// <summary>A boomy sine kick: the pitch drops from <paramref name="startHz"/> to <paramref name="baseHz"/>.</summary>
    public static Clip Kick(double baseHz, double startHz, double pitchTau, double decayTau, double seconds, ulong seed)
    {
        var n = Clip.ToSamples(seconds);
        var y = new float[n];
        var noise = new Noise(seed);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / Fs;
            var f = baseHz + (startHz - baseHz) * Math.Exp(-t / pitchTau);
            phase += 2 * Math.PI * f / Fs;
            var body = Math.Sin(phase) * Math.Exp(-t / decayTau);
            // The beater click: a couple of milliseconds of noise ahead of the boom.
            var click = noise.Next() * 0.35 * Math.Exp(-t / 0.0015);
            y[i] = (float)Math.Tanh(1.4 * (body + click));
        }
        var clip = Clip.Mono(y);
        Biquad.LowPass(6000).Process(clip);
        return clip;
    }

    /// <summary>A sine tom with a short downward bend and a touch of stick noise.</summary>
    public static Clip Tom(double hz, double decayTau, double seconds, ulong seed)
    {
        var n = Clip.ToSamples(seconds);
        var y = new float[n];
        var noise = new Noise(seed);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / Fs;
            var f = hz * (1 + 0.35 * Math.Exp(-t / 0.03));
            phase += 2 * Math.PI * f / Fs;
            var body = Math.Sin(phase) * Math.Exp(-t / decayTau);
            var stick = noise.Next() * 0.45 * Math.Exp(-t / 0.004);
            y[i] = (float)Math.Tanh(1.2 * (body + stick));
        }
        var clip = Clip.Mono(y);
        Biquad.LowPass(5000).Process(clip);
        return clip;
    }

    /// <summary>The hard, woody drum-machine rim shot: two resonators hit and clipped.</summary>
    public static Clip Rimshot(double seconds)
    {
        var n = Clip.ToSamples(seconds);
        var y = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Fs;
            var s = 0.7 * Math.Sin(2 * Math.PI * 455 * t) * Math.Exp(-t / 0.016)
                  + 0.55 * Math.Sin(2 * Math.PI * 1667 * t) * Math.Exp(-t / 0.008);
            y[i] = (float)Math.Tanh(3.0 * s);
        }
        var clip = Clip.Mono(y);
        Biquad.HighPass(300).Process(clip);
        return clip;
    }

    /// <summary>
    /// An analog cymbal: the metal bank split into a mid band that dies fast and a top band that
    /// rings, plus seeded noise for sizzle. Left and right use their own detune and noise, so
    /// the cymbal comes out wide.
    /// </summary>
    public static Clip Cymbal(double midTau, double topTau, double sizzle, double seconds, ulong seed)
    {
        var n = Clip.ToSamples(seconds);
        var channels = new float[2][];
        for (var c = 0; c < 2; c++)
        {
            var metal = MetalBank.Render(n, c == 0 ? 0.997 : 1.003, Fs);
            var mid = (float[])metal.Clone();
            Biquad.BandPass(3440, 1.2).Process(mid);
            var top = (float[])metal.Clone();
            Biquad.HighPass(7100, 0.9).Process(top);
            Biquad.HighPass(7100, 0.9).Process(top);
            var hiss = new Noise(seed + (ulong)c).Fill(n);
            Biquad.HighPass(5500).Process(hiss);
            Biquad.LowPass(14000).Process(hiss);
            var y = new float[n];
            for (var i = 0; i < n; i++)
            {
                var t = i / Fs;
                var attack = Math.Min(1.0, t / 0.0007);
                y[i] = (float)(attack * (1.6 * mid[i] * Math.Exp(-t / midTau)
                                         + 2.2 * top[i] * Math.Exp(-t / topTau)
                                         + sizzle * hiss[i] * Math.Exp(-t / (topTau * 0.8))));
            }
            // The machines' output stages roll off the top; the raw square edges would be glassy.
            Biquad.LowPass(15000).Process(y);
            channels[c] = y;
        }
        return new Clip(channels[0], channels[1]);
    }

    /// <summary>The foot-closed hi-hat: a short, dull "chick" of the metal bank.</summary>
    public static Clip PedalChick(double seconds, ulong seed)
    {
        var n = Clip.ToSamples(seconds);
        var metal = MetalBank.Render(n, 1.0, Fs);
        var hiss = new Noise(seed).Fill(n);
        var y = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Fs;
            var attack = Math.Min(1.0, t / 0.001);
            y[i] = (float)(attack * (metal[i] + 0.4 * hiss[i]) * Math.Exp(-t / 0.018));
        }
        var clip = Clip.Mono(y);
        Biquad.HighPass(5000, 0.9).Process(clip);
        Biquad.Peak(8000, 1.0, 4).Process(clip);
        Biquad.LowPass(11000).Process(clip);
        return clip;
    }

    /// <summary>The drum-machine snare's noise snap, layered over the sampled snare body.</summary>
    public static Clip SnareNoise(double decayTau, double seconds, ulong seed)
    {
        var n = Clip.ToSamples(seconds);
        var hiss = new Noise(seed).Fill(n);
        for (var i = 0; i < n; i++) hiss[i] *= (float)Math.Exp(-i / Fs / decayTau);
        var clip = Clip.Mono(hiss);
        Biquad.HighPass(1800).Process(clip);
        Biquad.LowPass(9500).Process(clip);
        return clip;
    }
}
