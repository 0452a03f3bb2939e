namespace Kestrom.Percussion.Popups;

/// <summary>The record-end popup's child paths under its content object "FullScreenPopup"; its scene
/// builder and its component both use these.</summary>
public static class RecordEndPopupPaths
{
    public const string ObjectName = "RecordEndPopup";
    public const string Content = "FullScreenPopup";
    public const string Background = "Background";
    public const string Title = "SongName/Title";
    public const string InputField = "SongName/InputField";
    public const string Ok = "Ok";
    public const string Cancel = "Cancel";
    public const string ConfirmObject = "ConfirmObject";
    public const string ConfirmYes = "ConfirmObject/Yes";
    public const string ConfirmNo = "ConfirmObject/No";
}
