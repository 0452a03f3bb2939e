namespace Kestrom.Desktop.Rendering;

/// <summary>
/// How long the game thread went without reading the window's events (the time from the end of one read to
/// the start of the next, a wait for events counting as reading): the longest a key could have waited in the
/// queue, whatever the window system's own delays. Counted in a fixed set of bins, so that it never allocates.
/// Main thread only.
/// </summary>
public sealed class ReadGaps
{
    // Upper edges in ms; the last bin takes everything longer.
    private static readonly double[] Edges = [0.5, 1, 1.5, 2, 3, 4, 6, 8, 12, 16, 25, 50, 100];
    private readonly long[] counts = new long[Edges.Length + 1];
    private TimeSpan longest;
    private long total;

    public void Add(TimeSpan gap)
    {
        double ms = gap.TotalMilliseconds;
        int bin = 0;
        while (bin < Edges.Length && ms > Edges[bin]) bin++;
        counts[bin]++;
        total++;
        if (gap > longest) longest = gap;
    }

    public TimeSpan Longest => longest;

    /// <summary>The smallest bin edge that at least <paramref name="share"/> of the gaps lie under (infinity past the last).</summary>
    public double AtMostMs(double share)
    {
        long need = (long)Math.Ceiling(share * total), seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= need) return i < Edges.Length ? Edges[i] : double.PositiveInfinity;
        }
        return double.PositiveInfinity;
    }

    public string Summary() => total == 0
        ? "Input reads: none"
        : $"Input reads: {total} gaps between reads of the window's events, 99% of them at most {AtMostMs(0.99):0.#} ms, 99.9% at most {AtMostMs(0.999):0.#} ms, longest {longest.TotalMilliseconds:0.0} ms";
}
