namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>The recorded-songs panel's object names and child paths, used by its builder and by the
/// components that look them up (paths relative to the panel's object unless said otherwise).</summary>
public static class RecordedListPaths
{
    public const string ObjectName = "RecordedList";

    public const string Header = "Canvas/PanelHeader";
    public const string Status = "Canvas/ExportStatus";
    public const string StatusText = Status + "/Text";

    /// <summary>The placeholder shown while no song is saved.</summary>
    public const string NoRecordedSongs = "Canvas/NoRecordedSongs";
    public const string PlaceholderText = "Text";

    /// <summary>Each question's plate, relative to its overlay: it holds the question and the buttons.</summary>
    public const string Plate = "Plate";

    /// <summary>The delete confirmation and, relative to it, its parts.</summary>
    public const string ConfirmObject = "Canvas/ConfirmObject";
    public const string ConfirmQuestion = Plate + "/Question";
    public const string ConfirmYes = Plate + "/YesButton";
    public const string ConfirmNo = Plate + "/NoButton";

    /// <summary>The export choice (WAV or MIDI) and, relative to it, its parts.</summary>
    public const string ExportObject = "Canvas/ExportObject";
    public const string ExportTitle = Plate + "/Title";
    public const string ExportWav = Plate + "/WavButton";
    public const string ExportMidi = Plate + "/MidiButton";
    public const string ExportCancel = Plate + "/CancelButton";

    /// <summary>The question before an existing file is replaced and, relative to it, its parts.</summary>
    public const string ReplaceObject = "Canvas/ReplaceObject";
    public const string ReplaceQuestion = Plate + "/Question";
    public const string ReplaceYes = Plate + "/ReplaceButton";
    public const string ReplaceNo = Plate + "/CancelButton";

    // A row's children (the row's object is named after its song).
    public const string RowName = "Name";
    public const string RowTime = "Time";
    public const string RowPlay = "PlayButton";
    public const string RowDelete = "DeleteButton";
    public const string RowExport = "ExportButton";
}
