using System.Globalization;
using Kestrom.Engine;

/// <summary>
/// The floor tom: a drum pad like the others, except where its volume is kept. The settings record's per-drum
/// volumes belong to the eight pads that record was written for; an earlier run may have left anything in the
/// floor tom's slot, so its volume lives under a preferences key of its own, <see cref="VolumeKey"/>, as
/// invariant-culture text. A value that is not a number from 0 to 1 reads as full volume, with one warning.
/// Game thread only.
/// </summary>
public class UIFloorTomButton : UIDrumButton
{
    public const string VolumeKey = "FloorTomVolume";

    protected override float ReadStoredVolume()
    {
        var prefs = Prefs;
        if (prefs is null || !prefs.HasKey(VolumeKey)) return 1f;
        string text = prefs.GetString(VolumeKey);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v is >= 0f and <= 1f) return v;
        Log.LogW($"{VolumeKey}: \"{text}\" is not a volume from 0 to 1; the floor tom plays at full volume.");
        return 1f;
    }

    protected override void WriteStoredVolume(float value)
    {
        var prefs = Prefs;
        if (prefs is null || float.IsNaN(value)) return;
        prefs.SetString(VolumeKey, Math.Clamp(value, 0f, 1f).ToString("R", CultureInfo.InvariantCulture));
        prefs.Save();
    }

    private Kestrom.Engine.Persistence.IPreferencesStore? Prefs =>
        RuntimeOrNull?.Preferences;
}
