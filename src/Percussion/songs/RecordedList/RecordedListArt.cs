/*
 * Names the pictures by which RecordedListScene asks for the faces of the status line,
 * placeholder, plates and buttons, together with those of a song row.
 */
namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>The names of the recorded-songs panel's pictures in the art layout.</summary>
public static class RecordedListArt
{
    public const string Row = "RecordedSongRow";
    public const string Play = "RecordedSongPlay";
    public const string Delete = "RecordedSongDelete";
    public const string Export = "RecordedSongExport";
    public const string Status = "RecordedListStatus";
    public const string Plate = "RecordedListPlate";
    public const string Button = "RecordedListButton";
    public const string DangerButton = "RecordedListDangerButton";
    /// <summary>
    /// Laid over a format button's usual face and switched on for the format chosen last.
    /// </summary>
    public const string ChosenButton = "RecordedListChosenButton";
    public const string Placeholder = "RecordedListPlaceholder";
}
