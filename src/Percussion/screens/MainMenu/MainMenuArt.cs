/*
 * Holds compile-time strings only, so the compiler cannot catch a value that differs from the
 * picture's name in the art layout.
 */
namespace Kestrom.Percussion.Screens.MainMenu;

/// <summary>The names of the main menu's pictures in the art layout.</summary>
public static class MainMenuArt
{
    public const string Bar = "MenuBar";
    public const string MenuButton = "MenuButton";
    public const string Exit = "MenuExit";
    public const string Close = "MenuClose";
    /// <summary>
    /// From here on the value is MenuIcon plus the member's name, so Ad gives MenuIconAd.
    /// </summary>
    public const string Ad = "MenuIconAd";
    public const string Settings = "MenuIconSettings";
    public const string Mode = "MenuIconMode";
    public const string Volume = "MenuIconVolume";
    public const string Music = "MenuIconMusic";
    public const string List = "MenuIconList";
    public const string Info = "MenuIconInfo";
}
