using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;

namespace Kestrom.Engine.Audio;

/// <summary>
/// The stored latency choice, under a preferences key of its own (never inside the game's "Settings" record):
/// the word "lowest", "balanced" or "safe". Read by the host before it opens the device, written by the game
/// when the player chooses. Game thread only.
/// </summary>
public static class AudioLatencyPreference
{
    public const string Key = "AudioLatency";

    public const AudioLatency Default = AudioLatency.Lowest;

    /// <summary>The stored choice; <see cref="Default"/> when there is none, or — with one log line — when the value is damaged.</summary>
    public static AudioLatency Load(IPreferencesStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!preferences.HasKey(Key)) return Default;
        var text = preferences.GetString(Key);
        if (TryParse(text, out var choice)) return choice;
        Logger.Info($"The stored audio latency \"{text}\" under \"{Key}\" is not lowest, balanced or safe; using {Word(Default)}");
        return Default;
    }

    public static void Save(IPreferencesStore preferences, AudioLatency choice)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (preferences.HasKey(Key) && preferences.GetString(Key) == Word(choice)) return;
        preferences.SetString(Key, Word(choice));
        preferences.Save();
    }

    /// <summary>The stored word of a choice, which the log also uses.</summary>
    public static string Word(AudioLatency choice) => choice switch
    {
        AudioLatency.Lowest => "lowest",
        AudioLatency.Balanced => "balanced",
        AudioLatency.Safe => "safe",
        _ => throw new ArgumentOutOfRangeException(nameof(choice), choice, null),
    };

    public static bool TryParse(string? text, out AudioLatency choice)
    {
        foreach (var c in (AudioLatency[])[AudioLatency.Lowest, AudioLatency.Balanced, AudioLatency.Safe])
            if (string.Equals(text?.Trim(), Word(c), StringComparison.OrdinalIgnoreCase))
            {
                choice = c;
                return true;
            }
        choice = Default;
        return false;
    }
}
