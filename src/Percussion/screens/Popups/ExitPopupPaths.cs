namespace Kestrom.Percussion.Screens.Popups;

/// <summary>The exit popup's object and child names; its scene builder and the tests use these.</summary>
public static class ExitPopupPaths
{
    public const string ObjectName = "ExitPopup";
    public const string Content = "FullScreenPopup";
    public const string Background = "Background";
    public const string Question = "FullScreenPopup/Question";
    public const string Exit = "FullScreenPopup/Exit";
    public const string Cancel = "FullScreenPopup/Cancel";
}
