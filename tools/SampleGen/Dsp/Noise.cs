namespace Kestrom.SampleGen.Dsp;

/// <summary>
/// Seeded white noise (SplitMix64). Every noise source in the generator is created with a fixed
/// seed so two runs write byte-identical files; <see cref="Random"/> is not used because its
/// algorithm is not promised to stay the same across runtime versions.
/// </summary>
public sealed class Noise(ulong seed)
{
    private ulong state = seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (float)((z >> 40) * (2.0 / (1UL << 24)) - 1.0);
    }

    public float[] Fill(int length)
    {
        var x = new float[length];
        for (var i = 0; i < length; i++) x[i] = Next();
        return x;
    }
}
