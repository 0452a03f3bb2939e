namespace Kestrom.Percussion.Screens.Popups;

/// <summary>The names of the splash's, the exit popup's and the headphones hint's pictures in the art layout.</summary>
public static class SmallScreensArt
{
    public const string Splash = "Splash";
    public const string ExitPanel = "ExitPanel";
    public const string ExitButton = "ExitButton";
    public const string ExitCancelButton = "ExitCancelButton";
    public const string HeadphonesPanel = "HeadphonesPanel";
    public const string HeadphonesClose = "HeadphonesClose";
    public const string CheckOn = "CheckBoxOn";
    public const string CheckOff = "CheckBoxOff";
    public const string WindowIcon = "WindowIcon";
}
