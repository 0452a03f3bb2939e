using Kestrom.Percussion;
using Kestrom.Utils;

/// <summary>
/// Settings saves held back while a control is dragged. Every change of a setting rewrites the whole record
/// and asks the store to write its file; a volume slider changes its setting on every pointer move, so a
/// drag cost one serialisation (and, on the disk store, a write and flush) per move. While a hold is taken
/// the record still changes at once and its events still run (the mixer follows the slider), but the save
/// waits for the last hold to be released and then happens once, with the final values.
/// </summary>
public partial class GameManager
{
    private int settingsSaveHolds;
    private bool settingsSaveWaiting;

    /// <summary>The live game manager if there is one, without creating it (a widget outside the game's
    /// scene, in a gallery or a test, must not make one).</summary>
    internal static GameManager? Existing => GameContext.Current?.gameManager is { IsDestroyed: false } live ? live : null;

    /// <summary>True while a save is held back.</summary>
    public bool SettingsSavesHeld => settingsSaveHolds > 0;

    /// <summary>From now until the matching <see cref="ReleaseSettingsSaves"/>, saves wait.</summary>
    public void HoldSettingsSaves() => settingsSaveHolds++;

    /// <summary>Ends one hold; when the last ends, a save that waited happens now. An unmatched release is ignored.</summary>
    public void ReleaseSettingsSaves()
    {
        if (settingsSaveHolds == 0) return;
        if (--settingsSaveHolds > 0 || !settingsSaveWaiting) return;
        settingsSaveWaiting = false;
        WriteSettings();
    }

    /// <summary>Rewrites the whole settings XML under "Settings" and asks the store to write it; while a hold
    /// is taken, only notes that a save is due.</summary>
    public void SaveSettings()
    {
        if (settingsSaveHolds > 0)
        {
            settingsSaveWaiting = true;
            return;
        }
        WriteSettings();
    }

    private void WriteSettings() => settings.SaveToPreferences(SettingsPrefsKey);

    /// <summary>The application ends with a control still held (the window closed mid-drag): keep what it set.</summary>
    private void SaveHeldSettings()
    {
        if (!settingsSaveWaiting) return;
        settingsSaveWaiting = false;
        settingsSaveHolds = 0;
        WriteSettings();
    }
}
