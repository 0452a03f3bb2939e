namespace Kestrom.ArtGen.Painting;

/// <summary>
/// Small seeded generator (xorshift32) for sparkle, grain and lathe variation. Our own so the
/// pictures come out byte-identical whatever the runtime's Random does between versions.
/// </summary>
public sealed class Rng(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * NextFloat();
}
