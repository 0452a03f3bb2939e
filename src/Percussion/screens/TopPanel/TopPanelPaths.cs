namespace Kestrom.Percussion.Screens.TopPanel;

/// <summary>The top panel's child paths, relative to the panel's object; its scene builder and its
/// component both use these.</summary>
public static class TopPanelPaths
{
    public const string ObjectName = "TopPanel";
    public const string RecordingPanel = "RecordingPanel";
    public const string RecordingButton = "RecordingPanel/UIRecordingButton";
    public const string PlayButton = "RecordingPanel/UIPlayButton";
    public const string TrackListButton = "RecordingPanel/UITrackListButton";
    public const string RecordingCanvas = "RecordingPanel/UIRecordingButton/Canvas";
    public const string ModeInfo = "ModeInfo";
    public const string FreePlay = "ModeInfo/FreePlay";
    public const string DemoSong = "ModeInfo/DemoSong";

    /// <summary>Under the recording canvas.</summary>
    public const string Time = "Time";

    /// <summary>Under the recording canvas.</summary>
    public const string SongName = "SongName";

    public const string RecordKeyHint = "RecordingPanel/UIRecordingButton/KeyHint";
    public const string PlayKeyHint = "RecordingPanel/UIPlayButton/KeyHint";
}
