/*
 * Holds audio as two float arrays of equal length, one per channel, which callers may change in
 * place; length, duration and peak are computed from the arrays at each call.
 */
namespace Kestrom.MusicGen.Rendering;

/// <summary>A stereo buffer at <see cref="SampleRate"/>.</summary>
public sealed class Stereo
{
    public const int SampleRate = 48000;

    public Stereo(int frames)
    {
        Left = new float[frames];
        Right = new float[frames];
    }

    public Stereo(float[] left, float[] right)
    {
        if (left.Length != right.Length) throw new ArgumentException("channels differ in length");
        // The arrays are kept, not copied, so later writes by the caller show up here.
        Left = left;
        Right = right;
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int Frames => Left.Length;
    public double Seconds => (double)Frames / SampleRate;

    public double Peak
    {
        get
        {
            var p = 0f;
            for (var i = 0; i < Frames; i++) p = Math.Max(p, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
            return p;
        }
    }

    /// <summary>
    /// Amplitude ratio to decibels: 0.5 gives about -6.02, and zero or less gives negative
    /// infinity.
    /// </summary>
    public static double ToDb(double linear) => linear > 0 ? 20 * Math.Log10(linear) : double.NegativeInfinity;

    public void Scale(double gain)
    {
        var g = (float)gain;
        for (var i = 0; i < Frames; i++)
        {
            Left[i] *= g;
            Right[i] *= g;
        }
    }

    /// <summary>
    /// Copies the range, so scaling a slice leaves this buffer unchanged.
    /// </summary>
    public Stereo Slice(int start, int frames) => new(Left.AsSpan(start, frames).ToArray(), Right.AsSpan(start, frames).ToArray());
}
