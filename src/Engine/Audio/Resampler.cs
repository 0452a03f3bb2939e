using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Band-limited sample-rate conversion: a Kaiser-windowed sinc, evaluated as a polyphase filter bank.
/// For rational ratios with a small numerator (44.1 → 48 kHz is 160/147) every output phase has its own
/// exact row of coefficients; for odd ratios the rows are interpolated from a 1024-phase table.
/// The pass band reaches about 91 % of the lower of the two Nyquist frequencies (20 kHz for 44.1 → 48),
/// the stop band starts at that Nyquist frequency and is attenuated by about 90 dB, so nothing above the
/// source's Nyquist frequency is imaged into the output, and nothing above the target's is folded back.
/// Streaming: <see cref="Write"/> input as it comes, <see cref="Read"/> what can be computed, <see cref="Flush"/> at the end.
/// One thread at a time (the loader or a streaming clip's decoder thread).
/// </summary>
public sealed class Resampler
{
    // 64 taps each side of the centre: with beta 9 that is a ~2 kHz transition band at 44.1 kHz
    // and ~90 dB of stop-band rejection, far below the −60 dB that would be audible on a drum tail.
    private const int HalfTaps = 64;
    private const double KaiserBeta = 9.0;
    private const int InterpolatedPhases = 1024;
    private const int MaxExactPhases = 2048;

    private readonly int channels;
    private readonly int up, down;          // output/input = up/down, reduced
    private readonly int half;              // half-width of the kernel in input samples
    private readonly int taps;              // 2 * half
    private readonly int phases;            // rows in the table
    private readonly bool exact;
    private readonly float[] table;         // (phases + 1) rows of taps coefficients
    private readonly float[] rowScratch;    // interpolated row for odd ratios
    private readonly float[][] input;       // planar history + pending input, per channel
    private int inputCount;                 // valid frames in input[]
    private long inputBase;                 // absolute input frame index of input[c][0]
    private long outputIndex;               // next output frame

    public Resampler(int sourceRate, int targetRate, int channels)
    {
        if (sourceRate <= 0 || targetRate <= 0) throw new ArgumentOutOfRangeException(nameof(sourceRate));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        this.channels = channels;
        SourceRate = sourceRate;
        TargetRate = targetRate;
        int g = Gcd(sourceRate, targetRate);
        up = targetRate / g;
        down = sourceRate / g;

        double ratio = (double)targetRate / sourceRate;
        // Cut-off in cycles per input sample: the lower Nyquist, minus half the transition band,
        // so that the stop band begins right at that Nyquist frequency.
        double stretch = Math.Max(1.0, 1.0 / ratio);
        half = (int)Math.Ceiling(HalfTaps * stretch);
        taps = 2 * half;
        double transition = (KaiserBeta / 0.1102 + 8.7 - 7.95) / (2.285 * 2 * Math.PI * taps);
        double cutoff = 0.5 * Math.Min(1.0, ratio) - transition / 2;

        exact = up <= MaxExactPhases;
        phases = exact ? up : InterpolatedPhases;
        table = BuildTable(phases, half, cutoff);
        rowScratch = new float[exact ? 0 : taps];

        input = new float[channels][];
        for (int c = 0; c < channels; c++) input[c] = new float[4096 + taps];
        Reset();
    }

    public int SourceRate { get; }
    public int TargetRate { get; }

    /// <summary>Output frames a whole clip of <paramref name="inputFrames"/> becomes.</summary>
    public long OutputFramesFor(long inputFrames) => (inputFrames * up + down - 1) / down;

    /// <summary>Forget all history, as after a seek: the next input is frame 0 of a fresh signal.</summary>
    public void Reset()
    {
        // The kernel reaches half-1 samples into the past; start with that much silence.
        inputBase = -(half - 1);
        inputCount = half - 1;
        for (int c = 0; c < channels; c++) Array.Clear(input[c], 0, inputCount);
        outputIndex = 0;
    }

    /// <summary>Appends interleaved input frames.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / channels;
        EnsureRoom(frames);
        for (int c = 0; c < channels; c++)
        {
            var dst = input[c];
            for (int i = 0, s = c; i < frames; i++, s += channels) dst[inputCount + i] = interleaved[s];
        }
        inputCount += frames;
    }

    /// <summary>Appends silence so the last real input frames can be computed out.</summary>
    public void Flush()
    {
        EnsureRoom(half + 1);
        for (int c = 0; c < channels; c++) Array.Clear(input[c], inputCount, half + 1);
        inputCount += half + 1;
    }

    /// <summary>Computes as many interleaved output frames as the buffered input allows; returns the frame count.</summary>
    public int Read(Span<float> interleaved)
    {
        int max = interleaved.Length / channels;
        int done = 0;
        while (done < max)
        {
            long num = outputIndex * down;
            long centre = num / up;                 // input frame at or just before this output instant
            int phaseNum = (int)(num - centre * up);
            long first = centre - half + 1;
            if (first + taps > inputBase + inputCount) break;
            int offset = (int)(first - inputBase);
            var coefs = Row(phaseNum);
            for (int c = 0; c < channels; c++)
                interleaved[done * channels + c] = Dot(input[c].AsSpan(offset, taps), coefs);
            outputIndex++;
            done++;
        }
        Compact();
        return done;
    }

    /// <summary>Resamples a whole clip (interleaved) at once.</summary>
    public static float[] Convert(float[] interleaved, int channels, int sourceRate, int targetRate)
    {
        if (sourceRate == targetRate) return (float[])interleaved.Clone();
        var r = new Resampler(sourceRate, targetRate, channels);
        long outFrames = r.OutputFramesFor(interleaved.Length / channels);
        var output = new float[outFrames * channels];
        int written = 0;
        const int chunk = 8192;
        for (int pos = 0; pos < interleaved.Length; pos += chunk * channels)
        {
            int len = Math.Min(chunk * channels, interleaved.Length - pos);
            r.Write(interleaved.AsSpan(pos, len));
            written += r.Read(output.AsSpan(written * channels));
        }
        r.Flush();
        written += r.Read(output.AsSpan(written * channels));
        return output;
    }

    private ReadOnlySpan<float> Row(int phaseNum)
    {
        if (exact) return table.AsSpan(phaseNum * taps, taps);
        double p = (double)phaseNum / up * phases;
        int i = (int)p;
        float w = (float)(p - i);
        var a = table.AsSpan(i * taps, taps);
        var b = table.AsSpan((i + 1) * taps, taps);
        var row = rowScratch.AsSpan();
        for (int k = 0; k < taps; k++) row[k] = a[k] + (b[k] - a[k]) * w;
        return row;
    }

    private static float Dot(ReadOnlySpan<float> x, ReadOnlySpan<float> h)
    {
        int n = x.Length, i = 0;
        var acc = Vector<float>.Zero;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var xv = MemoryMarshal.Cast<float, Vector<float>>(x);
            var hv = MemoryMarshal.Cast<float, Vector<float>>(h);
            for (int v = 0; v < xv.Length; v++) acc += xv[v] * hv[v];
            i = xv.Length * Vector<float>.Count;
        }
        float sum = Vector.Sum(acc);
        for (; i < n; i++) sum += x[i] * h[i];
        return sum;
    }

    private void EnsureRoom(int frames)
    {
        if (inputCount + frames <= input[0].Length) return;
        int size = input[0].Length;
        while (size < inputCount + frames) size *= 2;
        for (int c = 0; c < channels; c++) Array.Resize(ref input[c], size);
    }

    // Drops input that no future output frame can reach.
    private void Compact()
    {
        long num = outputIndex * down;
        long needed = num / up - half + 1;
        int drop = (int)Math.Clamp(needed - inputBase, 0, inputCount);
        if (drop < 2048) return;
        for (int c = 0; c < channels; c++) Array.Copy(input[c], drop, input[c], 0, inputCount - drop);
        inputCount -= drop;
        inputBase += drop;
    }

    // Row p holds h(p/phases - k) for k = -(half-1) .. half, stored from the oldest input sample:
    // y(t) = sum_j x[j] h(t - j), with t = centre + p/phases and j = centre - half + 1 + index.
    private static float[] BuildTable(int phases, int half, double cutoff)
    {
        int taps = 2 * half;
        var t = new float[(phases + 1) * taps];
        double i0Beta = BesselI0(KaiserBeta);
        for (int p = 0; p <= phases; p++)
        {
            double frac = (double)p / phases;
            double sum = 0;
            for (int idx = 0; idx < taps; idx++)
            {
                double x = frac + (half - 1 - idx);      // t - j
                double w = Math.Abs(x) >= half ? 0 : BesselI0(KaiserBeta * Math.Sqrt(1 - x * x / ((double)half * half))) / i0Beta;
                double s = x == 0 ? 2 * cutoff : Math.Sin(2 * Math.PI * cutoff * x) / (Math.PI * x);
                double v = s * w;
                t[p * taps + idx] = (float)v;
                sum += v;
            }
            // Unity gain at DC for every phase, so a constant input stays constant.
            for (int idx = 0; idx < taps; idx++) t[p * taps + idx] = (float)(t[p * taps + idx] / sum);
        }
        return t;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 64; k++)
        {
            term *= q / ((double)k * k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
