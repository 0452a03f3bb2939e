using System.Globalization;

namespace Kestrom.EndToEnd.Analysis;

/// <summary>
/// Maps between frames of an audio capture and the monotonic clock, from the capture's timing rows
/// (frame index, monotonic nanoseconds at which that frame's block was handed to the device).
/// Between rows it interpolates; outside them it extrapolates at the nominal sample rate, because the
/// slope of one end segment says little when blocks are handed over in bursts.
/// </summary>
public sealed class CaptureClock
{
    public const string Header = "frame,monotonic_ns";

    private readonly long[] frames;
    private readonly long[] nanos;
    private readonly int sampleRate;

    public CaptureClock(IReadOnlyList<(long Frame, long MonotonicNs)> rows, int sampleRate)
    {
        if (rows.Count == 0)
            throw new InvalidDataException("the capture has no timing rows");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        for (int i = 1; i < rows.Count; i++)
        {
            if (rows[i].Frame <= rows[i - 1].Frame || rows[i].MonotonicNs < rows[i - 1].MonotonicNs)
                throw new InvalidDataException(
                    $"timing rows {i} and {i + 1} go backwards: {rows[i - 1]} then {rows[i]}");
        }
        frames = rows.Select(r => r.Frame).ToArray();
        nanos = rows.Select(r => r.MonotonicNs).ToArray();
        this.sampleRate = sampleRate;
    }

    public int Rows => frames.Length;

    public long FirstNs => nanos[0];

    public long LastNs => nanos[^1];

    /// <summary>The largest gap between two rows, in milliseconds (the contract promises at most 100).</summary>
    public double LargestGapMs => Enumerable.Range(1, frames.Length - 1)
        .Select(i => (nanos[i] - nanos[i - 1]) / 1e6).DefaultIfEmpty(0).Max();

    public static CaptureClock Load(string csvPath, int sampleRate)
    {
        var lines = File.ReadAllLines(csvPath);
        try
        {
            return Parse(lines, sampleRate);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{csvPath}: {e.Message}", e);
        }
    }

    public static CaptureClock Parse(IReadOnlyList<string> lines, int sampleRate)
    {
        if (lines.Count == 0 || lines[0].Trim() != Header)
            throw new InvalidDataException($"the first line must be \"{Header}\"");
        var rows = new List<(long, long)>();
        for (int i = 1; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0)
                continue;
            var parts = line.Split(',');
            if (parts.Length != 2
                || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame)
                || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long ns)
                || frame < 0)
                throw new InvalidDataException($"line {i + 1} is not \"frame,monotonic_ns\": \"{line}\"");
            rows.Add((frame, ns));
        }
        return new CaptureClock(rows, sampleRate);
    }

    /// <summary>The (fractional) capture frame that was being handed to the device at <paramref name="monotonicNs"/>.</summary>
    public double FrameAt(long monotonicNs)
    {
        if (monotonicNs < nanos[0])
            return frames[0] - (nanos[0] - monotonicNs) * 1e-9 * sampleRate;
        if (monotonicNs >= nanos[^1])
            return frames[^1] + (monotonicNs - nanos[^1]) * 1e-9 * sampleRate;
        int i = Array.BinarySearch(nanos, monotonicNs);
        if (i >= 0)
        {
            // Several rows may share one instant (a burst): the last one is the furthest frame handed over by then.
            while (i + 1 < nanos.Length && nanos[i + 1] == monotonicNs)
                i++;
            return frames[i];
        }
        int hi = ~i, lo = hi - 1;
        double t = (double)(monotonicNs - nanos[lo]) / (nanos[hi] - nanos[lo]);
        return frames[lo] + t * (frames[hi] - frames[lo]);
    }

    /// <summary>The monotonic time, in nanoseconds, at which <paramref name="frame"/> was handed to the device.</summary>
    public double NsAt(double frame)
    {
        if (frame <= frames[0])
            return nanos[0] - (frames[0] - frame) / sampleRate * 1e9;
        if (frame >= frames[^1])
            return nanos[^1] + (frame - frames[^1]) / sampleRate * 1e9;
        int hi = Array.BinarySearch(frames, (long)Math.Ceiling(frame));
        if (hi < 0)
            hi = ~hi;
        if (frames[hi] == frame)
            return nanos[hi];
        int lo = hi - 1;
        double t = (frame - frames[lo]) / (frames[hi] - frames[lo]);
        return nanos[lo] + t * (nanos[hi] - nanos[lo]);
    }
}
