using System.Globalization;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;

namespace Kestrom.Desktop.Audio;

/// <summary>
/// The smallest period each device sustained, remembered under a preferences key of its own per device
/// ("AudioPeriod.pulseaudio: Built-in Audio"), as the requested frames in decimal. A value that is no
/// number, or lies outside the period ladder, is damaged: it is ignored with one log line and the device is
/// probed from the bottom again. Game thread only.
/// </summary>
public static class PeriodMemory
{
    public const string KeyPrefix = "AudioPeriod.";

    public static string KeyOf(string device) => KeyPrefix + device;

    /// <summary>The remembered requested frames for <paramref name="device"/>, or null.</summary>
    public static int? Load(IPreferencesStore preferences, string device)
    {
        string key = KeyOf(device);
        if (!preferences.HasKey(key)) return null;
        string text = preferences.GetString(key);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) &&
            frames >= PeriodAdaptation.Ladder[0] && frames <= PeriodAdaptation.Ladder[^1])
            return PeriodAdaptation.Ladder[PeriodAdaptation.StepAtLeast(frames)];
        Logger.Info($"The remembered audio period \"{text}\" under \"{key}\" is not a period of {PeriodAdaptation.Ladder[0]} to {PeriodAdaptation.Ladder[^1]} frames; the device is tried from {PeriodAdaptation.Ladder[0]} again");
        return null;
    }

    public static void Save(IPreferencesStore preferences, string device, int frames)
    {
        string key = KeyOf(device);
        string text = frames.ToString(CultureInfo.InvariantCulture);
        if (preferences.HasKey(key) && preferences.GetString(key) == text) return;
        preferences.SetString(key, text);
        preferences.Save();
    }
}
