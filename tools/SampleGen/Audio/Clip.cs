namespace Kestrom.SampleGen.Audio;

/// <summary>
/// A stereo buffer at <see cref="SampleRate"/>. Mono material is kept as two equal channels so
/// every processing step has one code path; the writer folds identical channels back to mono.
/// </summary>
public sealed class Clip
{
    public const int SampleRate = 48000;

    public Clip(int length) : this(new float[length], new float[length]) { }

    public Clip(float[] left, float[] right)
    {
        if (left.Length != right.Length) throw new ArgumentException("Channels differ in length.");
        Left = left;
        Right = right;
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int Length => Left.Length;
    public double Seconds => (double)Length / SampleRate;

    public IEnumerable<float[]> Channels { get { yield return Left; yield return Right; } }

    public static Clip Mono(float[] samples) => new(samples, (float[])samples.Clone());

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Both channels set to their average, for voices that are mono at the source.</summary>
    public Clip ToMono()
    {
        for (var i = 0; i < Length; i++) Left[i] = Right[i] = 0.5f * (Left[i] + Right[i]);
        return this;
    }

    public float Peak()
    {
        var peak = 0f;
        for (var i = 0; i < Length; i++)
            peak = Math.Max(peak, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        return peak;
    }

    public Clip Copy() => new((float[])Left.Clone(), (float[])Right.Clone());

    public Clip Scale(double gain)
    {
        var g = (float)gain;
        for (var i = 0; i < Length; i++) { Left[i] *= g; Right[i] *= g; }
        return this;
    }

    /// <summary>Scales so the louder channel peaks at 1; silence stays silence.</summary>
    public Clip NormalizePeak()
    {
        var peak = Peak();
        return peak > 0 ? Scale(1.0 / peak) : this;
    }

    /// <summary>Multiplies both channels by an envelope given as a function of time in seconds.</summary>
    public Clip Shape(Func<double, double> envelope)
    {
        for (var i = 0; i < Length; i++)
        {
            var g = (float)envelope((double)i / SampleRate);
            Left[i] *= g;
            Right[i] *= g;
        }
        return this;
    }

    /// <summary>A new clip holding this one and <paramref name="other"/> added at <paramref name="gain"/>.</summary>
    public Clip Mix(Clip other, double gain, double offsetSeconds = 0)
    {
        var offset = ToSamples(offsetSeconds);
        var result = new Clip(Math.Max(Length, other.Length + offset));
        Array.Copy(Left, result.Left, Length);
        Array.Copy(Right, result.Right, Length);
        var g = (float)gain;
        for (var i = 0; i < other.Length; i++)
        {
            result.Left[i + offset] += other.Left[i] * g;
            result.Right[i + offset] += other.Right[i] * g;
        }
        return result;
    }

    public Clip Slice(int start, int length)
    {
        var result = new Clip(length);
        var n = Math.Clamp(Length - start, 0, length);
        Array.Copy(Left, start, result.Left, 0, n);
        Array.Copy(Right, start, result.Right, 0, n);
        return result;
    }
}
