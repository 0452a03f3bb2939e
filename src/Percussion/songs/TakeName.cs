using System.Globalization;
using Kestrom.Percussion.Popups;

namespace Kestrom.Percussion.Utils;

/// <summary>
/// The name a take gets when the kit is ended before the player could name it: "Take " and the local date
/// and time, "Take 01-03 1015" for 3 January at 10:15, then " 2", " 3"… while that name is taken. It passes
/// the record-end popup's checks, so the song can be renamed, replayed and deleted like any other: at most
/// <see cref="RecordEndPopup.MaxNameLength"/> characters, and a portable file name (no ':' or '/').
/// </summary>
public static class TakeName
{
    // 15 characters, so that " 2" to " 9" still fit in 17; from " 10" on the date loses its dash.
    private const string Form = "'Take 'MM'-'dd' 'HHmm";
    private const string ShortForm = "'Take 'MMdd' 'HHmm";

    /// <summary>The first free name for a take ended at <paramref name="localNow"/>; null when even the
    /// hundredth is taken.</summary>
    public static string? Automatic(DateTime localNow, Func<string, bool> taken)
    {
        var name = localNow.ToString(Form, CultureInfo.InvariantCulture);
        if (!taken(name)) return name;
        var shortName = localNow.ToString(ShortForm, CultureInfo.InvariantCulture);
        for (int n = 2; n < 100; n++)
        {
            var suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            var candidate = name.Length + suffix.Length <= RecordEndPopup.MaxNameLength ? name + suffix : shortName + suffix;
            if (!taken(candidate)) return candidate;
        }
        return null;
    }
}
