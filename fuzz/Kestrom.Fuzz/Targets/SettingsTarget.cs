using System.Text;
using Kestrom.Utils;

namespace Kestrom.Fuzz.Targets;

/// <summary>
/// The "Settings" record as the game manager reads it: the input (as UTF-8 text) under the key "Settings",
/// <c>LoadFromPreferences&lt;Settings&gt;("Settings") ?? new Settings()</c>, then every typed getter over every
/// key and drum slot, as the game's components call them. Handled:
/// <list type="bullet">
/// <item>the load returns a record or null (its documented rejection, after a warning), never throws;</item>
/// <item>no getter throws, whatever the record holds (a damaged record is repaired by a reset);</item>
/// <item>the record as read can be written again, and reading that text back gives the same entries,
/// drum volumes and flag (nothing read is lost on the next save).</item>
/// </list>
/// </summary>
internal sealed class SettingsTarget : FuzzTarget
{
    private static readonly Settings.SettingsValuesNames[] keys =
        Enum.GetValues<Settings.SettingsValuesNames>()
            .Concat(new[] { (Settings.SettingsValuesNames)(-1), (Settings.SettingsValuesNames)99, (Settings.SettingsValuesNames)100 })
            .ToArray();

    private static readonly Kestrom.Audio.SoundNames[] drums = Enum.GetValues<Kestrom.Audio.SoundNames>();

    public override string Name => "settings";

    public override void Setup() => GameRecords.Start();

    public override void Run(ReadOnlySpan<byte> input)
    {
        var store = GameRecords.Store;
        store.Clear();
        store.SetString("Settings", Encoding.UTF8.GetString(input));

        var settings = SerializationExtensions.LoadFromPreferences<Settings>("Settings") ?? new Settings();
        foreach (var key in keys)
        {
            settings.GetBoolValue(key);
            settings.GetStringValue(key);
            settings.GetIntValue(key);
            settings.GetFloatValue(key);
            settings.GetGameModeValue(key);
        }
        foreach (var d in drums) settings.GetDrumsVolumeValue(d);

        var again = settings.XmlSerializeToString().XmlDeserializeFromString<Settings>();
        Require(SameEntries(settings.values, again.values), "the entries change when the record is saved and read back");
        Require(SameVolumes(settings.drumsValues, again.drumsValues), "the drum volumes change when the record is saved and read back");
        Require(settings.lowMemory == again.lowMemory, "lowMemory changes when the record is saved and read back");
    }

    private static bool SameEntries(string?[]? a, string?[]? b)
    {
        // XmlSerializer writes a null array as no element, which reads back as an empty one.
        if (a is null || b is null) return (a?.Length ?? 0) == (b?.Length ?? 0);
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (GameRecords.LineFeeds(a[i]) != GameRecords.LineFeeds(b[i])) return false;
        return true;
    }

    private static bool SameVolumes(float[]? a, float[]? b)
    {
        if (a is null || b is null) return (a?.Length ?? 0) == (b?.Length ?? 0);
        return a.Length == b.Length && a.Zip(b).All(p => p.First.Equals(p.Second));
    }
}
