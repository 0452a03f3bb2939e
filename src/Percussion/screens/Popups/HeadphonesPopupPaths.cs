namespace Kestrom.Percussion.Screens.Popups;

/// <summary>The headphones hint's object and child names; its scene builder and the tests use these.</summary>
public static class HeadphonesPopupPaths
{
    public const string ObjectName = "HeadphonesPopup";
    public const string Content = "FullScreenPopup";
    public const string Background = "Background";
    public const string Close = "FullScreenPopup/Close";
    public const string DontShowAgain = "FullScreenPopup/DontShowAgain";
}
