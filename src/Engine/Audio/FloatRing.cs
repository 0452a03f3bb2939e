namespace Kestrom.Engine.Audio;

/// <summary>
/// Lock-free single-producer/single-consumer ring of float samples: the audio thread writes, a background
/// thread reads. Writing never waits; what does not fit is dropped and counted.
/// </summary>
internal sealed class FloatRing
{
    private readonly float[] data;
    private readonly int mask;
    private long write;
    private long read;
    private long dropped;

    public FloatRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentException("capacity must be a power of two", nameof(capacityPowerOfTwo));
        data = new float[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public long Dropped => Volatile.Read(ref dropped);

    /// <summary>Producer: writes what fits and returns it.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        long w = write;
        int free = data.Length - (int)(w - Volatile.Read(ref read));
        int n = Math.Min(free, samples.Length);
        int start = (int)(w & mask);
        int first = Math.Min(n, data.Length - start);
        samples[..first].CopyTo(data.AsSpan(start));
        samples[first..n].CopyTo(data);
        Volatile.Write(ref write, w + n);
        if (n < samples.Length) Volatile.Write(ref dropped, dropped + samples.Length - n);
        return n;
    }

    /// <summary>Consumer: reads up to dst.Length samples and returns how many.</summary>
    public int Read(Span<float> dst)
    {
        long r = read;
        int avail = (int)(Volatile.Read(ref write) - r);
        int n = Math.Min(avail, dst.Length);
        int start = (int)(r & mask);
        int first = Math.Min(n, data.Length - start);
        data.AsSpan(start, first).CopyTo(dst);
        data.AsSpan(0, n - first).CopyTo(dst[first..]);
        Volatile.Write(ref read, r + n);
        return n;
    }
}
