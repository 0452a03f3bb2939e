using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Utils;

namespace Kestrom.Percussion.Kit.Midi;

/// <summary>
/// The MIDI map in the preferences store, under "MidiMap", read by the project's rules for stored records:
/// absent → the default map; damaged → kept aside under "MidiMap.damaged", the default map, one log line.
/// Entries that read but make no sense (a note outside 0..127, a sound that names no drum of the kit) are
/// left out with one warning line, the rest of the map is kept. Game thread only.
/// </summary>
public static class MidiMapStore
{
    /// <summary>The kit's pad map keys, in the order a pad is named by when it is learnt: a hi-hat pad by
    /// its open sound, as the kit stores its volume.</summary>
    public static readonly IReadOnlyList<SoundNames> DrumOrder =
    [
        SoundNames.Kick1, SoundNames.SnareDrum1, SoundNames.HiHatOpen1, SoundNames.HiHatClosed1,
        SoundNames.HiHatPedalOpen1, SoundNames.HiHatPedalClosed1, SoundNames.TomHigh1, SoundNames.TomMiddle1,
        SoundNames.FloorTom1, SoundNames.Crash1, SoundNames.Ride1,
    ];

    /// <summary>The sounds a map entry may name: the kit's pad map keys.</summary>
    public static readonly IReadOnlySet<SoundNames> Drums = new HashSet<SoundNames>(DrumOrder);

    public static MidiMap Load()
    {
        var prefs = Runtime.Current.Preferences;
        if (!prefs.HasKey(MidiMap.PreferencesKey)) return MidiMap.Default();
        var map = SerializationExtensions.LoadFromPreferences<MidiMap>(MidiMap.PreferencesKey);
        if (map is null) return MidiMap.Default();
        map.Notes ??= new();
        int before = map.Notes.Count;
        map.Notes.RemoveAll(e => e is null || e.Note is < 0 or > 127 || !Drums.Contains(e.Drum) || !Enum.IsDefined(e.Articulation));
        if (map.Notes.Count != before)
            Log.LogW($"MIDI map: {before - map.Notes.Count} stored note(s) named no drum of the kit or no MIDI note and were left out.");
        return map;
    }

    public static void Save(MidiMap map) => map.SaveToPreferences(MidiMap.PreferencesKey);
}
