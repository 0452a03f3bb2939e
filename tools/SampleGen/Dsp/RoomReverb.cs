using Kestrom.SampleGen.Audio;

namespace Kestrom.SampleGen.Dsp;

/// <summary>Room size and colour for <see cref="RoomReverb"/>.</summary>
/// <param name="Rt60">Seconds for the tail to fall by 60 dB at low and mid frequencies.</param>
/// <param name="Wet">Level of the room against the dry hit.</param>
/// <param name="PreDelayMs">Gap before the first reflection; a few milliseconds reads as a live room.</param>
/// <param name="DampingHz">Each pass through the room loses treble above roughly this frequency.</param>
/// <param name="LowCutHz">The room carries no deep bass, so the kick stays tight.</param>
public sealed record RoomSettings(double Rt60, double Wet, double PreDelayMs = 6, double DampingHz = 6500, double LowCutHz = 140);

/// <summary>
/// A small room: a handful of early reflections feeding an eight-line feedback delay network
/// with a Hadamard mixing matrix and a one-pole damping filter in every loop. Delay lengths are
/// mutually prime so the modes do not pile up into a metallic ring.
/// </summary>
public static class RoomReverb
{
    private static readonly int[] Delays = [1123, 1361, 1543, 1787, 1999, 2243, 2477, 2719];
    private static readonly (double Ms, double Gain, bool Left)[] Early =
    [
        (7.3, 0.55, true), (9.1, 0.50, false), (12.7, 0.42, true), (15.2, 0.40, false),
        (19.9, 0.32, true), (23.4, 0.30, false), (28.8, 0.22, true), (33.1, 0.20, false),
    ];

    /// <summary>Returns the dry clip with the room added and its tail appended.</summary>
    public static Clip Apply(Clip dry, RoomSettings room)
    {
        var tail = Clip.ToSamples(room.Rt60 * 1.2);
        var n = dry.Length + tail;
        var input = new float[n];
        var preDelay = Clip.ToSamples(room.PreDelayMs / 1000);
        for (var i = 0; i < dry.Length && i + preDelay < n; i++)
            input[i + preDelay] = 0.5f * (dry.Left[i] + dry.Right[i]);

        var wetL = new float[n];
        var wetR = new float[n];
        foreach (var (ms, gain, left) in Early)
        {
            var d = Clip.ToSamples(ms / 1000);
            var target = left ? wetL : wetR;
            for (var i = 0; i + d < n; i++) target[i + d] += (float)(gain * input[i]);
        }

        var lines = Delays.Select(d => new double[d]).ToArray();
        var pos = new int[Delays.Length];
        var feedback = Delays.Select(d => Math.Pow(10, -3.0 * d / (room.Rt60 * Clip.SampleRate))).ToArray();
        var damp = Math.Exp(-2 * Math.PI * room.DampingHz / Clip.SampleRate);
        var lp = new double[Delays.Length];
        var v = new double[Delays.Length];
        var scale = 1 / Math.Sqrt(Delays.Length);
        for (var i = 0; i < n; i++)
        {
            double outL = 0, outR = 0;
            for (var k = 0; k < Delays.Length; k++)
            {
                var y = lines[k][pos[k]];
                lp[k] = (1 - damp) * y + damp * lp[k];
                v[k] = lp[k];
                // Alternate signs and taps decorrelate the two outputs into a wide image.
                if ((k & 1) == 0) outL += y; else outR += y;
                if ((k & 2) == 0) outR += 0.5 * y; else outL -= 0.5 * y;
            }
            Hadamard(v);
            var x = input[i] + (wetL[i] + wetR[i]) * 0.25;
            for (var k = 0; k < Delays.Length; k++)
            {
                lines[k][pos[k]] = x + feedback[k] * v[k] * scale;
                pos[k] = (pos[k] + 1) % Delays[k];
            }
            wetL[i] += (float)(outL * 0.35);
            wetR[i] += (float)(outR * 0.35);
        }

        var wet = new Clip(wetL, wetR);
        Biquad.HighPass(room.LowCutHz).Process(wet);
        Biquad.HighPass(room.LowCutHz).Process(wet);
        Biquad.LowPass(room.DampingHz * 1.5).Process(wet);
        return Extend(dry, n).Mix(wet, room.Wet);
    }

    private static Clip Extend(Clip clip, int length) => clip.Slice(0, length);

    /// <summary>In-place fast Walsh-Hadamard transform (unnormalised) of a power-of-two vector.</summary>
    private static void Hadamard(double[] v)
    {
        for (var h = 1; h < v.Length; h *= 2)
            for (var i = 0; i < v.Length; i += 2 * h)
                for (var j = i; j < i + h; j++)
                {
                    var a = v[j];
                    var b = v[j + h];
                    v[j] = a + b;
                    v[j + h] = a - b;
                }
    }
}
