namespace Kestrom.Percussion.Tests.Core;

/// <summary>Settings XML as .NET's XmlSerializer writes it, spelled out by hand.</summary>
internal static class SettingsXml
{
    public const string Declaration = "<?xml version=\"1.0\" encoding=\"utf-16\"?>";
    public const string Root = "<Settings xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">";
    public const string Nil = "    <string xsi:nil=\"true\" />";

    /// <summary>Entries 0 to 17 of the defaults, by key order.</summary>
    public static readonly string?[] DefaultEntries =
    {
        "false",  // Vibrations
        "true",   // RimShot
        "false",  // Metronome
        null,     // Automat
        "true",   // DrumsName
        "1",      // MasterVolume
        "1",      // BackgroundVolume
        "1",      // SoundSet
        "false",  // DisableAds
        "true",   // ToggleHiHat
        "60",     // MetronomeTempo
        "FreePlay", // GameMode
        "1",      // RythmPattern
        "true",   // Lights
        "true",   // Effects
        "false",  // SleepTimeout
        "false",  // SongNames
        "true",   // Headphones
    };

    /// <summary>The record with these entries (100 unless a shorter list is given), 100 drum volumes of 1.</summary>
    public static string With(IReadOnlyList<string?> entries, int count = 100)
    {
        var lines = new List<string> { Declaration, Root, "  <values>" };
        for (int i = 0; i < count; i++)
        {
            var e = i < entries.Count ? entries[i] : null;
            lines.Add(e is null ? Nil : $"    <string>{e}</string>");
        }
        lines.Add("  </values>");
        lines.Add("  <drumsValues>");
        for (int i = 0; i < 100; i++) lines.Add("    <float>1</float>");
        lines.Add("  </drumsValues>");
        lines.Add("  <lowMemory>false</lowMemory>");
        lines.Add("</Settings>");
        return string.Join("\n", lines);
    }

    public static string Defaults => With(DefaultEntries);

    /// <summary>The defaults with some entries changed.</summary>
    public static string DefaultsWith(params (Settings.SettingsValuesNames Key, string? Text)[] changes)
    {
        var entries = DefaultEntries.ToArray();
        foreach (var (key, text) in changes) entries[(int)key] = text;
        return With(entries);
    }

    public static string Normalised(string xml) => xml.Replace("\r\n", "\n");
}
