using System.Globalization;
using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Desktop.Rendering;
using Kestrom.Engine.Drawing;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// What holds the program's memory, for the development log: the process's resident set split as the
/// system sees it, the collector's heap, the pictures and the decoded sounds. Game thread only.
/// </summary>
internal static class MemoryReport
{
    private const double MB = 1024 * 1024;

    public static string Describe(Runtime runtime)
    {
        var inv = CultureInfo.InvariantCulture;
        var gc = GC.GetGCMemoryInfo();
        long texBytes = 0;
        int texCount = 0;
        if (runtime.GetService<TextureCache>() is { } textures)
            foreach (var t in textures.All) { if (t.HasPixels) texBytes += t.Pixels.LongLength; texCount++; }
        var renderer = runtime.GetService<SdlRenderer>();
        long clipBytes = 0;
        int clipCount = 0;
        if (AudioManager.HasInstance)
            foreach (var clip in AudioManager.Instance.SoundsTable.Values) { clipBytes += clip.Frames * 2 * sizeof(float); clipCount++; }
        return string.Format(inv,
            "Memory: resident {0:0} MB ({1}); managed heap {2:0.0} MB ({11:0.0} MB of large objects), committed {3:0.0} MB; {4} pictures, {5:0.0} MB of them still in memory, {8} uploaded to the {9} renderer as {10:0.0} MB; {6} sounds {7:0.0} MB",
            Environment.WorkingSet / MB, ResidentSplit(), gc.HeapSizeBytes / MB, gc.TotalCommittedBytes / MB,
            texCount, texBytes / MB, clipCount, clipBytes / MB,
            renderer?.TextureCount ?? 0, renderer?.Name ?? "no", (renderer?.TextureBytes ?? 0) / MB, LargeObjects(gc) / MB);
    }

    // Large arrays (decoded sounds and pictures) live apart and are collected only with the oldest
    // generation, which the low-latency mode runs rarely: their garbage is what stands longest.
    private static long LargeObjects(GCMemoryInfo gc)
    {
        const int LargeObjectHeap = 3;
        var gens = gc.GenerationInfo;
        return gens.Length > LargeObjectHeap ? gens[LargeObjectHeap].SizeAfterBytes : 0;
    }

    private static string ResidentSplit()
    {
        try
        {
            var parts = new List<string>(3);
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal) || line.StartsWith("RssFile:", StringComparison.Ordinal) ||
                    line.StartsWith("RssShmem:", StringComparison.Ordinal))
                {
                    var fields = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                    parts.Add($"{fields[0].TrimEnd(':')[3..].ToLowerInvariant()} {long.Parse(fields[1], CultureInfo.InvariantCulture) / 1024} MB");
                }
            return string.Join(", ", parts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return "split unknown";
        }
    }
}
