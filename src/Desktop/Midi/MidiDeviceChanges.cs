namespace Kestrom.Desktop.Midi;

/// <summary>
/// What to close and open when a list of MIDI input devices known only by name and position (WinMM's) changes
/// between two looks. Positions shift when a device goes away, and two modules of one model share a name, so a
/// device is known by its name alone: a name seen as often as before is left open as it is (its handle
/// follows the device, whatever its new position); a name seen a different number of times is closed
/// everywhere and opened again at each position it has now, since nothing tells which of two twins left or
/// which position is the newcomer. Pure; any thread.
/// </summary>
public static class MidiDeviceChanges
{
    /// <param name="Close">Names whose open devices are all closed.</param>
    /// <param name="Open">Positions in the new list to open, in order.</param>
    public readonly record struct Plan(IReadOnlyList<string> Close, IReadOnlyList<int> Open)
    {
        public bool IsEmpty => Close.Count == 0 && Open.Count == 0;
    }

    public static Plan Between(IReadOnlyList<string> before, IReadOnlyList<string> now)
    {
        var countBefore = Count(before);
        var countNow = Count(now);
        var close = new List<string>();
        foreach (var (name, n) in countBefore)
            if (countNow.GetValueOrDefault(name) != n) close.Add(name);
        var open = new List<int>();
        for (int i = 0; i < now.Count; i++)
            if (countBefore.GetValueOrDefault(now[i]) != countNow[now[i]]) open.Add(i);
        return new Plan(close, open);
    }

    private static Dictionary<string, int> Count(IReadOnlyList<string> names)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var n in names) counts[n] = counts.GetValueOrDefault(n) + 1;
        return counts;
    }
}
