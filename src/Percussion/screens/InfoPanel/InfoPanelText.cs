using System.Reflection;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Timekeeping;

namespace Kestrom.Percussion.Screens.InfoPanel;

/// <summary>What the information panel says to a desktop player: the product and its version, the keys,
/// where the songs are kept and whose works it ships.</summary>
internal static class InfoPanelText
{
    public const string ProductName = "Kestrom Percussion";

    /// <summary>The version the build stamped on the game's assembly: the release script's (1.2.3, or
    /// 0.0.0-dev+COMMIT between releases), or the project's default in a developer's build.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(InfoPanelText).Assembly;
            return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? assembly.GetName().Version?.ToString() ?? "";
        }
    }

    private static readonly (string Pad, string Name)[] PadNames =
    [
        (DrumsGUIManager.HiHatName, "hi-hat"), (DrumsGUIManager.SnareName, "snare"), (DrumsGUIManager.TomHighName, "high tom"),
        (DrumsGUIManager.TomMiddleName, "middle tom"), (DrumsGUIManager.FloorTomName, "floor tom"), (DrumsGUIManager.RideName, "ride"),
        (DrumsGUIManager.CrashName, "crash"), (DrumsGUIManager.KickName, "kick"), (DrumsGUIManager.PedalName, "hi-hat pedal"),
    ];

    /// <summary>One line per pad with its keys from the keyboard map.</summary>
    public static string PadKeys()
    {
        var lines = new List<string>();
        foreach (var (pad, name) in PadNames)
        {
            var keys = KeyboardMap.KeysOf(pad);
            if (keys.Count > 0) lines.Add(string.Join(" ", keys.Select(KeyboardMap.KeyName)) + "  " + name);
        }
        return string.Join("\n", lines);
    }

    /// <summary>The keys that are not pads, one a line.</summary>
    public static string OtherKeys() => string.Join("\n",
        "R  record",
        "P  play",
        $"{KeyboardMap.KeyName(MetronomeKeys.Toggle)}  metronome",
        $"{KeyboardMap.KeyName(MetronomeKeys.CountIn)}  count-in",
        "-  =  tempo",
        "F11  full screen",
        "Escape  back",
        "Ctrl+M  MIDI learn");

    public static string Songs(string folder) => "Saved songs are kept in\n" + folder;

    public const string Licences =
        "Sounds from FluidR3_GM (MIT). Font: DejaVu Sans (Bitstream Vera licence). See NOTICE.";
}
