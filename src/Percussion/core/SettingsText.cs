using System.Globalization;

/// <summary>
/// The text forms of numbers inside the settings record. Earlier builds wrote them in the device's
/// culture, so a record written under a decimal-comma culture held "0,5"; read back under another culture
/// that is 5, or a parse failure that resets every setting. Numbers are now written culture-invariant and
/// read in the invariant form first, then with a decimal comma, then in the current culture.
/// </summary>
internal static class SettingsText
{
    private const NumberStyles FloatStyle = NumberStyles.Float; // no thousands separators: "0,5" must not read as 5

    // "G7": up to 7 significant digits, as the stored form always had (1 is "1", a half is "0.5").
    public static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseFloat(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value)) return true;
        if (text.Count(c => c == ',') == 1 && !text.Contains('.') &&
            float.TryParse(text.Replace(',', '.'), FloatStyle, CultureInfo.InvariantCulture, out value)) return true;
        return float.TryParse(text, FloatStyle, CultureInfo.CurrentCulture, out value);
    }

    public static bool TryParseInt(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
            || int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);
    }

    /// <summary>Only the exact enumerator names: <see cref="Enum.TryParse{TEnum}(string, out TEnum)"/> would also
    /// take "1", " DemoSong" and "FreePlay, DemoSong".</summary>
    public static bool TryParseGameMode(string? text, out Settings.GameMode mode)
    {
        switch (text)
        {
            case nameof(Settings.GameMode.FreePlay): mode = Settings.GameMode.FreePlay; return true;
            case nameof(Settings.GameMode.DemoSong): mode = Settings.GameMode.DemoSong; return true;
            case nameof(Settings.GameMode.AutoDrummer): mode = Settings.GameMode.AutoDrummer; return true;
            default: mode = Settings.GameMode.FreePlay; return false;
        }
    }
}
