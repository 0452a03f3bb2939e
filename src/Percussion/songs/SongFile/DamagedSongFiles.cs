using System.Globalization;
using System.Text;
using Kestrom.Engine.Persistence;

namespace Kestrom.Percussion.Songs.SongFile;

/// <summary>
/// The song files already found damaged, each by name, size and time of its last write, kept under a preferences
/// key of their own. A folder holding thousands of damaged files once cost seconds and a line per file at every
/// start; a file remembered here is passed over without being opened until it changes, and is named in the log
/// only the first time. Game thread.
/// </summary>
public sealed class DamagedSongFiles
{
    public const string PrefsKey = "DamagedSongFiles";

    // Past this many the oldest are forgotten: the record must stay far below the preferences file's cap.
    public const int MaxRemembered = 10_000;

    private readonly IPreferencesStore preferences;
    private readonly Dictionary<string, (long Size, long Ticks)> known = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private bool changed;

    public DamagedSongFiles(IPreferencesStore preferences)
    {
        this.preferences = preferences;
        // One line a file: size, write time in UTC ticks, name (last, since a name may hold a tab).
        foreach (var line in preferences.GetString(PrefsKey).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t', 3);
            if (parts.Length != 3
                || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
                continue;   // a damaged line costs only its file being read again
            if (known.TryAdd(parts[2], (size, ticks))) order.Add(parts[2]);
        }
    }

    public int Count => known.Count;

    /// <summary>Whether the file is the one found damaged before: same name, size and write time.</summary>
    public bool IsKnown(string name, FileInfo file) =>
        known.TryGetValue(name, out var k) && k.Size == file.Length && k.Ticks == file.LastWriteTimeUtc.Ticks;

    public void Remember(string name, FileInfo file)
    {
        if (!known.ContainsKey(name)) order.Add(name);
        known[name] = (file.Length, file.LastWriteTimeUtc.Ticks);
        while (order.Count > MaxRemembered)
        {
            known.Remove(order[0]);
            order.RemoveAt(0);
        }
        changed = true;
    }

    /// <summary>Forgets every file not in <paramref name="present"/> (deleted or renamed since).</summary>
    public void KeepOnly(IReadOnlySet<string> present)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (present.Contains(order[i])) continue;
            known.Remove(order[i]);
            order.RemoveAt(i);
            changed = true;
        }
    }

    /// <summary>Puts the record into the preferences if it changed, and asks for a save (which never waits).</summary>
    public void Store()
    {
        if (!changed) return;
        changed = false;
        if (known.Count == 0)
        {
            preferences.DeleteKey(PrefsKey);
            preferences.Save();
            return;
        }
        var text = new StringBuilder();
        foreach (var name in order)
        {
            var (size, ticks) = known[name];
            text.Append(size.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(ticks.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(name).Append('\n');
        }
        preferences.SetString(PrefsKey, text.ToString());
        preferences.Save();
    }
}
