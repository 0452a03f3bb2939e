/*
 * Carries the stored master volume from Settings to the audio mixer. SetMasterVolume writes the
 * setting and does not touch the mixer; UpdateSettings reads the value back, converts it to
 * decibels and applies it. That runs once at Start and again on each settings change while the
 * component is enabled.
 */
using System.Diagnostics.CodeAnalysis;
using Kestrom.Audio;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion;

/// <summary>Applies the master volume setting to the mixer's exposed "MasterVolume" level.</summary>
public class DrumsAudioManager : Component
{
    protected override void OnEnable() => Settings.OnSettingsChange += UpdateSettings;

    /// <summary>
    /// Must mirror OnEnable: the event is static and would otherwise keep calling a disabled
    /// component.
    /// </summary>
    protected override void OnDisable() => Settings.OnSettingsChange -= UpdateSettings;

    protected override void Start() => UpdateSettings();

    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "A documented instance operation of the game's audio manager, called on the component.")]
    public void SetMasterVolume(float value) => Settings.Instance?.SetValue(Settings.SettingsValuesNames.MasterVolume, value);

    /// <summary>The volume curve: 1 → 0 dB, 0.5 → −12.5 dB, 0.01 → −24.75 dB, below 0.01 → −80 dB (silence).</summary>
    public static float MasterVolumeToDecibels(float v) => v < 0.01f ? -80f : 25f * v - 25f;

    /// <summary>
    /// Without settings the mixer keeps its current level. Otherwise a stored 0.8 becomes 25 × 0.8
    /// − 25 = −5 dB. Reading AudioManager.Instance creates the audio manager if none exists yet.
    /// </summary>
    private void UpdateSettings()
    {
        var settings = Settings.Instance;
        if (settings is null) return;
        float v = settings.GetFloatValue(Settings.SettingsValuesNames.MasterVolume);
        Log.LogD("UpdateSettings: " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AudioManager.Instance.AudioMixerSetParameter(AudioManager.AudioMixerParameters.MasterVolume, MasterVolumeToDecibels(v));
    }
}
