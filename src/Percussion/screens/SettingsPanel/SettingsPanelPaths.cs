namespace Kestrom.Percussion.Screens.SettingsPanel;

/// <summary>The settings panel's object names and child paths, used by its builder, its components and tests.</summary>
public static class SettingsPanelPaths
{
    public const string ObjectName = "SettingsPanel";

    /// <summary>The panel's screen canvas, a child of the panel's object; every path below is under it.</summary>
    public const string Canvas = "Canvas";

    public const string Backdrop = "Panel";

    // Sound: the sound-set chooser, whose buttons carry the set's digit at index 11 of their names.
    public const string SoundsSets = "SoundsSets";
    public const string PacksContainer = "PacksContainer";
    public static string SoundPackName(int set) => $"UISoundPack{set}Button";
    public static string SoundPack(int set) => SoundsSets + "/" + PacksContainer + "/" + SoundPackName(set);

    // Sound: the latency row below the sets, and the latency the device gives on the section's title plate.
    public const string LatencyRow = "Latency";
    public const string Latency = SoundsSets + "/" + LatencyRow;
    public static string LatencyButtonName(Kestrom.Engine.Audio.AudioLatency choice) => $"UILatency{choice}Button";
    public static string LatencyButton(Kestrom.Engine.Audio.AudioLatency choice) => Latency + "/" + LatencyButtonName(choice);
    public const string LatencyValueUnderSection = SectionTitle + "/Latency";
    public const string LatencyValue = SoundsSets + "/" + LatencyValueUnderSection;

    // Kit.
    public const string Kit = "Kit";
    public const string Vibrate = Kit + "/UIVibrateButton";
    public const string RimShot = Kit + "/UIRimShotButton";
    public const string DrumNames = Kit + "/UIDrumNamesButton";
    public const string SongNames = Kit + "/UISongNamesButton";

    // Metronome.
    public const string Metronome = "Metronome";
    public const string TempoDown = Metronome + "/UITempoDownArrow";
    public const string TempoUp = Metronome + "/UITempoUpArrow";
    public const string Tempo = Metronome + "/Tempo/Value";
    public const string MetronomeSwitch = Metronome + "/UIMetronomeButton";
    public const string CountInSwitch = Metronome + "/UICountInButton";
    public const string ClickVolume = Metronome + "/ClickVolume/GUISlider";

    // Stage.
    public const string Stage = "Stage";
    public const string Lights = Stage + "/UILightsButton";
    public const string Effects = Stage + "/UIEffectsButton";
    public const string Headphones = Stage + "/UIHeadphonesButton";

    /// <summary>The sections' titles, children of each section.</summary>
    public const string SectionTitle = "Title";

    /// <summary>Every path the panel's components look up under the canvas.</summary>
    public static readonly IReadOnlyList<string> LookedUp =
        [SoundsSets, SoundPack(1), SoundPack(2), SoundPack(3), TempoDown, TempoUp, Tempo, MetronomeSwitch, CountInSwitch, ClickVolume,
         LatencyButton(Kestrom.Engine.Audio.AudioLatency.Lowest), LatencyButton(Kestrom.Engine.Audio.AudioLatency.Balanced),
         LatencyButton(Kestrom.Engine.Audio.AudioLatency.Safe), LatencyValue];
}
