using Kestrom.Utils;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// The metronome's own stored values, under a preferences key of their own. The "Settings" record has a
/// metronome switch and tempo too, but nothing ever writes them except its reset (false, 60), and its XML
/// must stay exactly as other installations read it; so they are neither read nor written here.
/// </summary>
public sealed class MetronomePreferences
{
    /// <summary>The preferences key the record lives under.</summary>
    public const string Key = "Metronome.Desktop";

    public const int MinTempo = 40;
    public const int MaxTempo = 240;
    public const int DefaultTempo = 120;
    public const float DefaultVolume = 0.8f;

    /// <summary>Beats per minute, <see cref="MinTempo"/> to <see cref="MaxTempo"/>.</summary>
    public int tempo = DefaultTempo;

    /// <summary>The metronome clicks while the kit is played.</summary>
    public bool enabled;

    /// <summary>Pressing record plays one bar of clicks first.</summary>
    public bool countIn;

    /// <summary>The clicks' level, 0 to 1, under the metronome's own mixer group.</summary>
    public float volume = DefaultVolume;

    public static int ClampTempo(int bpm) => Math.Clamp(bpm, MinTempo, MaxTempo);

    /// <summary>The stored record, or the defaults; a damaged value is kept aside by the loader with one log line.
    /// Values out of range (edited by hand) are brought back into range, not refused.</summary>
    public static MetronomePreferences Load()
    {
        var p = SerializationExtensions.LoadFromPreferences<MetronomePreferences>(Key) ?? new MetronomePreferences();
        p.tempo = ClampTempo(p.tempo);
        p.volume = float.IsFinite(p.volume) ? Math.Clamp(p.volume, 0f, 1f) : DefaultVolume;
        return p;
    }

    public void Save() => this.SaveToPreferences(Key);
}
