namespace Kestrom.Percussion.Screens.MainMenu;

/// <summary>The main menu's object names and child paths, used both by its builder and by the components that look them up.</summary>
public static class MainMenuPaths
{
    /// <summary>The root object the menu component sits on; stays active while the menu is closed.</summary>
    public const string ObjectName = "MainMenu";

    /// <summary>Child of <see cref="ObjectName"/>: the bar of buttons and the panels under them.</summary>
    public const string Menu = "UIMainMenu";

    public const string Background = "Background";

    public const string GameAdButton = "UIGameAdButton";
    public const string SettingsButton = "UISettingsButton";
    public const string ModeButton = "UIModeButton";
    public const string VolumeButton = "UIMainVolumeButton";
    public const string AudioBackgroundButton = "UIAudioBackgroundButton";
    public const string RecordedListButton = "UIRecordedListButton";
    public const string InfoButton = "UIInfoButton";
    public const string ExitButton = "UIExitButton";
    public const string CloseButton = "UICloseButton";

    /// <summary>The seven bar buttons in their layout order, left to right.</summary>
    public static readonly IReadOnlyList<string> BarButtons =
        [GameAdButton, SettingsButton, ModeButton, VolumeButton, AudioBackgroundButton, RecordedListButton, InfoButton];

    // The panels' object names, each a child of its bar button.
    public const string SettingsPanelName = "SettingsPanel";
    public const string ModePanelName = "ModePanel";
    public const string VolumePanelName = "VolumePanel";
    public const string ChooseAudioBackgroundName = "ChooseAudioBackground";
    public const string RecordedListName = "RecordedList";
    public const string InfoPanelName = "InfoPanel";

    // The panels' paths under "UIMainMenu".
    public const string SettingsPanel = SettingsButton + "/" + SettingsPanelName;
    public const string ModePanel = ModeButton + "/" + ModePanelName;
    public const string VolumePanel = VolumeButton + "/" + VolumePanelName;
    public const string ChooseAudioBackground = AudioBackgroundButton + "/" + ChooseAudioBackgroundName;
    public const string RecordedList = RecordedListButton + "/" + RecordedListName;
    public const string InfoPanel = InfoButton + "/" + InfoPanelName;
}
