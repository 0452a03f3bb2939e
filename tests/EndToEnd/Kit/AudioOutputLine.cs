namespace Kestrom.EndToEnd.Kit;

/// <summary>
/// The kit's "Audio output: NAME, RATE Hz, period ..." log line, which names what it plays to: an SDL
/// driver and device ("pulseaudio: Null Output"), or a silent null output when it found no device or was
/// told to play none. The capture taps the mixer either way, so only this line tells that a device played.
/// </summary>
public sealed record AudioOutputLine(string Line, string Name)
{
    private const string Marker = "Audio output: ";
    private const string CaptureSuffix = " + capture to ";

    /// <summary>SDL's drivers that play to no sound card or server.</summary>
    private static readonly string[] SilentDrivers = ["dummy", "disk"];

    /// <summary>Whether the kit opened a real device, not a null output or one of SDL's silent drivers.</summary>
    public bool IsDevice =>
        !Name.StartsWith("null", StringComparison.Ordinal)
        && !SilentDrivers.Any(d => Name.StartsWith(d + ":", StringComparison.Ordinal));

    /// <summary>The first such line in the kit's output, or null when it printed none.</summary>
    public static AudioOutputLine? Find(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            int at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (at < 0)
                continue;
            string rest = line[(at + Marker.Length)..];
            // The name ends where the capture is named, or else before the ", RATE Hz" that follows it.
            int end = rest.IndexOf(CaptureSuffix, StringComparison.Ordinal);
            if (end < 0)
                end = System.Text.RegularExpressions.Regex.Match(rest, @", \d+ Hz") is { Success: true } m ? m.Index : rest.Length;
            return new AudioOutputLine(line.Trim(), rest[..end].Trim());
        }
        return null;
    }
}
