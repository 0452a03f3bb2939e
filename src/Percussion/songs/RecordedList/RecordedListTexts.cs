/*
 * Holds the fixed panel messages as constants and builds the others by putting the caller's name,
 * path or folder into a sentence unchanged; nothing here keeps state.
 */
using Kestrom.Percussion.Songs.Export;

namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>What the recorded-songs panel says, in one place for the builder, the panel and the tests.</summary>
public static class RecordedListTexts
{
    public const string Title = "RECORDED SONGS";
    /// <summary>
    /// The line breaks are part of the text, so it shows as three lines without relying on
    /// wrapping.
    /// </summary>
    public const string NoRecordedSongs = "No recorded songs yet.\nPress record on the top bar\nto make one.";
    public const string Exporting = "Exporting…";
    public const string NoExporter = "Export is not available in this window.";

    public static string DeleteQuestion(string name) => $"Delete \"{name}\"? This cannot be undone.";

    public static string ExportTitle(string name) => $"Export \"{name}\"";

    public static string ReplaceQuestion(string fileName) => $"Replace {fileName}?";

    public static string Saved(string path) => $"Saved to {path}";

    public static string ExportsGoTo(string folder) => $"Exports go to {folder}";

    public static string Busy(string fileName) => $"Exporting {fileName}… one export at a time.";

    /// <summary>
    /// Any format other than Midi gets ".wav", so a new format needs its own case here; "Take 1" as
    /// Midi gives "Take 1.mid".
    /// </summary>
    public static string FileNameOf(string songName, ExportFormat format) => songName + (format == ExportFormat.Midi ? ".mid" : ".wav");
}
