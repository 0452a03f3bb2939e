using Kestrom.Percussion.Songs.Export;
using Kestrom.Utils;

namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>
/// The export choices the desktop remembers, under a preferences key of their own: the "Settings" record
/// stays exactly as other installations read it. A damaged value is kept aside by the loader with one log line.
/// </summary>
public sealed class ExportPreferences
{
    public const string Key = "Export.Desktop";

    /// <summary>The format the export choice offers first: the one chosen last time.</summary>
    public ExportFormat format = ExportFormat.Wav;

    public static ExportPreferences Load()
    {
        var p = SerializationExtensions.LoadFromPreferences<ExportPreferences>(Key) ?? new ExportPreferences();
        if (!Enum.IsDefined(p.format)) p.format = ExportFormat.Wav;
        return p;
    }

    public void Save() => this.SaveToPreferences(Key);
}
