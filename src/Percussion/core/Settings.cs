using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Percussion;

/// <summary>
/// Every user setting in one record: text entries addressed by <see cref="SettingsValuesNames"/> and the
/// per-drum volumes, stored as XML under the preferences key "Settings" by the game manager, which saves
/// it on every <see cref="OnSettingsChange"/>. Typed getters repair an incomplete or damaged record by a
/// reset to the defaults. Setters always store and raise their events, even when the value is unchanged.
/// Game thread only.
/// </summary>
[Serializable]
public class Settings
{
    public const int MaxSettingsPositionsCount = 100;
    public const int MaxDrumsElementCount = 100;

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

    public enum GameMode
    {
        FreePlay = 0,
        DemoSong = 1,
        AutoDrummer = 2,
    }

    public delegate void SettingsChange();

    // Stored (public fields, in this order, are the XML's children).
    public string?[]? values;
    public float[]? drumsValues;
    public bool lowMemory;

    private bool isResetting;

    // The order the defaults are written in, which is also the order of their key events during a reset.
    private static readonly (SettingsValuesNames Key, object Value)[] defaults =
    {
        (SettingsValuesNames.DrumsName, true),
        (SettingsValuesNames.Vibrations, false),
        (SettingsValuesNames.RimShot, true),
        (SettingsValuesNames.Metronome, false),
        (SettingsValuesNames.MasterVolume, 1f),
        (SettingsValuesNames.BackgroundVolume, 1f),
        (SettingsValuesNames.SoundSet, 1),
        (SettingsValuesNames.DisableAds, false),
        (SettingsValuesNames.ToggleHiHat, true),
        (SettingsValuesNames.MetronomeTempo, 60),
        (SettingsValuesNames.GameMode, GameMode.FreePlay),
        (SettingsValuesNames.RythmPattern, 1),
        (SettingsValuesNames.Lights, true),
        (SettingsValuesNames.Effects, true),
        (SettingsValuesNames.SleepTimeout, false),
        (SettingsValuesNames.SongNames, false),
        (SettingsValuesNames.Headphones, true),
    };

    // Class-wide by name, per runtime in fact: each is a facade over the current game context's handlers,
    // so an export's kit on a worker never raises the running kit's listeners.
    public static event SettingsChange? OnSettingsChange
    {
        add => GameContext.RequireCurrent.OnSettingsChange += value;
        remove { if (GameContext.Current is { } c) c.OnSettingsChange -= value; }
    }
    public static event SettingsChange? OnGameModeChange
    {
        add => GameContext.RequireCurrent.OnGameModeChange += value;
        remove { if (GameContext.Current is { } c) c.OnGameModeChange -= value; }
    }
    public static event SettingsChange? OnToggleLights
    {
        add => GameContext.RequireCurrent.OnToggleLights += value;
        remove { if (GameContext.Current is { } c) c.OnToggleLights -= value; }
    }
    public static event SettingsChange? OnToggleHiHat
    {
        add => GameContext.RequireCurrent.OnToggleHiHat += value;
        remove { if (GameContext.Current is { } c) c.OnToggleHiHat -= value; }
    }
    public static event SettingsChange? OnSoundSetChange
    {
        add => GameContext.RequireCurrent.OnSoundSetChange += value;
        remove { if (GameContext.Current is { } c) c.OnSoundSetChange -= value; }
    }
    public static event SettingsChange? OnRimShotChange
    {
        add => GameContext.RequireCurrent.OnRimShotChange += value;
        remove { if (GameContext.Current is { } c) c.OnRimShotChange -= value; }
    }
    public static event SettingsChange? OnBackgroundVolumeChanged
    {
        add => GameContext.RequireCurrent.OnBackgroundVolumeChanged += value;
        remove { if (GameContext.Current is { } c) c.OnBackgroundVolumeChanged -= value; }
    }
    public static event SettingsChange? OnToggleEffect
    {
        add => GameContext.RequireCurrent.OnToggleEffect += value;
        remove { if (GameContext.Current is { } c) c.OnToggleEffect -= value; }
    }
    public static event SettingsChange? OnToggleSongName
    {
        add => GameContext.RequireCurrent.OnToggleSongName += value;
        remove { if (GameContext.Current is { } c) c.OnToggleSongName -= value; }
    }

    /// <summary>The game manager's record; null once the game manager is gone (shutdown).</summary>
    public static Settings? Instance => GameManager.Instance?.Settings;

    /// <summary>The visible world height: twice the main camera's orthographic size (the reference
    /// view's when there is no main camera).</summary>
    public static float OrthographicHeight => 2f * (Camera.Main?.OrthographicSize ?? Camera.ReferenceOrthographicSize);

    /// <summary>The visible world width.</summary>
    public static float OrthographicWidth =>
        OrthographicHeight * (Camera.Main?.Aspect ?? (Runtime.HasCurrent ? Runtime.Current.Screen.Aspect : 1f));

    public static string SettingsBool(bool value) => value ? "true" : "false";

    // ---- typed reads ----

    public bool GetBoolValue(SettingsValuesNames key)
    {
        if (values is null) ResetSettings();
        return Entry(key) == "true";
    }

    public string? GetStringValue(SettingsValuesNames key)
    {
        if (values is null) ResetSettings();
        return Entry(key);
    }

    public int GetIntValue(SettingsValuesNames key)
    {
        if (!IsComplete) ResetSettings();
        if (!IsKey(key)) return 0;
        if (SettingsText.TryParseInt(Entry(key), out var v)) return v;
        ResetAfterFailedRead(key);
        return 0;
    }

    /// <summary>The entry as a float; a volume (<see cref="SettingsValuesNames.MasterVolume"/>,
    /// <see cref="SettingsValuesNames.BackgroundVolume"/>) is held to the 0 to 1 its panel can set, NaN to its default.
    /// After a failed parse the record is reset and the read answers the value the reset wrote: answering 0
    /// would leave the kit silent until the next volume change.</summary>
    public float GetFloatValue(SettingsValuesNames key)
    {
        if (!IsComplete) ResetSettings();
        if (!IsKey(key)) return 0;
        if (SettingsText.TryParseFloat(Entry(key), out var v)) return Limited(key, v);
        ResetAfterFailedRead(key);
        return SettingsText.TryParseFloat(Entry(key), out v) ? Limited(key, v) : 0;
    }

    public GameMode GetGameModeValue(SettingsValuesNames key)
    {
        if (!IsComplete) ResetSettings();
        if (!IsKey(key)) return GameMode.FreePlay;
        if (SettingsText.TryParseGameMode(Entry(key), out var mode)) return mode;
        ResetAfterFailedRead(key);
        return GameMode.FreePlay;
    }

    /// <summary>The volume of the pad whose base sound is <paramref name="number"/>, held to the 0 to 1 its
    /// slider can set (NaN reads as the default 1). A record without drum volumes is reset, and the read then
    /// answers the volume the reset wrote.</summary>
    public float GetDrumsVolumeValue(Kestrom.Audio.SoundNames number)
    {
        if (!IsComplete) ResetSettings();
        int n = (int)number;
        if (drumsValues is null || n < 0 || n >= drumsValues.Length)
        {
            if (!isResetting) ResetSettings();
            if (drumsValues is null || n < 0 || n >= drumsValues.Length) return 0;
        }
        return Volume(drumsValues[n], DefaultVolume);
    }

    // ---- typed writes ----

    public void SetValue(SettingsValuesNames key, bool value)
    {
        if (!Store(key, SettingsBool(value))) return;
        RaiseSettingsChange();
        RaiseBoolKeyEvent(key);
    }

    public void SetValue(SettingsValuesNames key, int value)
    {
        if (!Store(key, SettingsText.FormatInt(value))) return;
        RaiseSettingsChange();
        RaiseIntKeyEvent(key);
    }

    public void SetValue(SettingsValuesNames key, float value)
    {
        if (!Store(key, SettingsText.FormatFloat(value))) return;
        RaiseSettingsChange();
        RaiseFloatKeyEvent();
    }

    public void SetValue(SettingsValuesNames key, string? value)
    {
        if (!Store(key, value)) return;
        RaiseSettingsChange();
    }

    public void SetValue(SettingsValuesNames key, GameMode value)
    {
        if (!Store(key, value.ToString())) return;
        RaiseSettingsChange();
        RaiseGameModeKeyEvent();
    }

    public void SetDrumsVolumeValue(float value, Kestrom.Audio.SoundNames number)
    {
        int n = (int)number;
        if (drumsValues is null || drumsValues.Length < MaxDrumsElementCount) ResetSettings();
        if (n < 0 || n >= drumsValues!.Length)
        {
            Log.LogE($"SetDrumsVolumeValue: {number} is not a drum volume slot.");
            return;
        }
        drumsValues[n] = value;
        RaiseSettingsChange();
    }

    /// <summary>The click handler of the settings toggle buttons: a live settings button writes its bool
    /// key with its state (it has toggled before its click). Any other sender is ignored.</summary>
    public void UIButtonSettingsTickHandler(object? sender)
    {
        if (sender is UISettingsButton { IsDestroyed: false } button)
            SetValue(button.settingsValueName, button.IsActive);
    }

    // ---- reset ----

    /// <summary>
    /// Writes every default and saves once. All entries are written before any key event is raised: a
    /// handler that reads another key (a volume handler reading BackgroundVolume right after MasterVolume)
    /// must see a whole record, not an empty entry whose failed parse would start a reset inside the reset.
    /// The key events still come in the order of the defaults; <see cref="OnSettingsChange"/> stays silent.
    /// </summary>
    public void ResetSettings()
    {
        if (isResetting) return;
        drumsValues = new float[MaxDrumsElementCount];
        Array.Fill(drumsValues, 1f);
        values = new string?[MaxSettingsPositionsCount];
        isResetting = true;
        try
        {
            foreach (var (key, value) in defaults) values[(int)key] = TextOf(value);
            foreach (var (key, value) in defaults)
            {
                switch (value)
                {
                    case bool: RaiseBoolKeyEvent(key); break;
                    case int: RaiseIntKeyEvent(key); break;
                    case float: RaiseFloatKeyEvent(); break;
                    case GameMode: RaiseGameModeKeyEvent(); break;
                }
            }
        }
        finally
        {
            // A throwing handler must not leave the record deaf to OnSettingsChange (and so never saved).
            isResetting = false;
        }
        GameManager.Instance?.SaveSettings();
    }

    // ---- internals ----

    private const float DefaultVolume = 1f;

    /// <summary>A stored volume above 1 (or infinite) drove the master group to +24 dB and clipped.</summary>
    private static float Limited(SettingsValuesNames key, float value) =>
        key is SettingsValuesNames.MasterVolume or SettingsValuesNames.BackgroundVolume ? Volume(value, DefaultVolume) : value;

    private static float Volume(float value, float fallback) => float.IsNaN(value) ? fallback : Math.Clamp(value, 0f, 1f);

    private bool IsComplete => values is not null && values.Length >= MaxSettingsPositionsCount;

    private static bool IsKey(SettingsValuesNames key) => (int)key >= 0 && (int)key < MaxSettingsPositionsCount;

    /// <summary>The entry, or null when the (possibly short, older-layout) array has no such entry.</summary>
    private string? Entry(SettingsValuesNames key)
    {
        int i = (int)key;
        return values is not null && i >= 0 && i < values.Length ? values[i] : null;
    }

    private void ResetAfterFailedRead(SettingsValuesNames key)
    {
        if (isResetting)
        {
            // Only a handler running inside a reset gets here; a nested reset would undo the outer one.
            Log.LogW($"Settings entry {key} read during a reset is not a number; answering 0.");
            return;
        }
        ResetSettings();
    }

    /// <summary>Stores the text form; a record without a whole <see cref="values"/> array is first reset.
    /// False (nothing stored, no events) for a key outside the record.</summary>
    private bool Store(SettingsValuesNames key, string? text)
    {
        if (!IsKey(key))
        {
            Log.LogE($"Settings: {(int)key} is not a settings key; the value was not stored.");
            return false;
        }
        if (values is null || (int)key >= values.Length) ResetSettings();
        values![(int)key] = text;
        return true;
    }

    private static string TextOf(object value) => value switch
    {
        bool b => SettingsBool(b),
        int i => SettingsText.FormatInt(i),
        float f => SettingsText.FormatFloat(f),
        GameMode m => m.ToString(),
        _ => throw new InvalidOperationException($"No text form for {value.GetType().Name}."),
    };

    private void RaiseSettingsChange()
    {
        if (isResetting) return;
        GameContext.Current?.OnSettingsChange?.Invoke();
    }

    private static void RaiseBoolKeyEvent(SettingsValuesNames key)
    {
        switch (key)
        {
            case SettingsValuesNames.RimShot: Raise(GameContext.Current?.OnRimShotChange, "OnRimShotChange"); break;
            case SettingsValuesNames.ToggleHiHat: Raise(GameContext.Current?.OnToggleHiHat, "OnToggleHiHat"); break;
            case SettingsValuesNames.Lights: Raise(GameContext.Current?.OnToggleLights, "OnToggleLights"); break;
            case SettingsValuesNames.Effects: Raise(GameContext.Current?.OnToggleEffect, "OnToggleParticle"); break;
            case SettingsValuesNames.SongNames: Raise(GameContext.Current?.OnToggleSongName, null); break;
        }
    }

    private static void RaiseIntKeyEvent(SettingsValuesNames key)
    {
        if (key == SettingsValuesNames.SoundSet) Raise(GameContext.Current?.OnSoundSetChange, "OnSoundSetChange");
    }

    // Every float key raises it: a master-volume change makes the background volume's listeners re-read.
    private static void RaiseFloatKeyEvent() => Raise(GameContext.Current?.OnBackgroundVolumeChanged, null);

    private static void RaiseGameModeKeyEvent() => Raise(GameContext.Current?.OnGameModeChange, "OnGameModeChange");

    private static void Raise(SettingsChange? handlers, string? debugLine)
    {
        if (handlers is null) return;
        if (debugLine is not null) Log.LogD(debugLine);
        handlers();
    }
}
