// TODO(spine-merge): delete this file when the settings store lands; it declares only the key enumeration
// that UISettingsButton's field needs, with the same names and values, so this branch compiles on its own.
public partial class Settings
{
    public enum SettingsValuesNames
    {
        Vibrations = 0,
        RimShot = 1,
        Metronome = 2,
        Automat = 3,
        DrumsName = 4,
        MasterVolume = 5,
        BackgroundVolume = 6,
        SoundSet = 7,
        DisableAds = 8,
        ToggleHiHat = 9,
        MetronomeTempo = 10,
        GameMode = 11,
        RythmPattern = 12,
        Lights = 13,
        Effects = 14,
        SleepTimeout = 15,
        SongNames = 16,
        Headphones = 17,
    }
}
