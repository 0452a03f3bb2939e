namespace Kestrom.Percussion.Screens.TopPanel;

/// <summary>The names of the top panel's and the record-end popup's pictures in the art layout.</summary>
public static class TopPanelArt
{
    public const string Strip = "TopStrip";
    public const string RecordOff = "TopRecordOff";
    public const string RecordOn = "TopRecordOn";
    public const string Play = "TopPlay";
    public const string Stop = "TopStop";
    public const string List = "TopList";
    public const string FreePlay = "TopModeFreePlay";
    public const string DemoSong = "TopModeDemoSong";
    public const string PopupPanel = "PopupPanel";
    public const string PopupField = "PopupField";
    public const string PopupButton = "PopupButton";
    public const string PopupButtonQuiet = "PopupButtonQuiet";
}
