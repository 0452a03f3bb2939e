namespace Kestrom.Percussion.Screens.ModePanel;

/// <summary>The mode panel's object names and child paths, used by its builder, its components and tests.</summary>
public static class ModePanelPaths
{
    public const string ObjectName = MainMenu.MainMenuPaths.ModePanelName;

    /// <summary>The panel's screen canvas, a child of the panel's object; the paths below up to the rhythms button are under it.</summary>
    public const string Canvas = "Canvas";

    public const string Backdrop = "Panel";

    public const string FreePlayRow = "FreePlay";
    public const string FreePlayButtonName = "UIFreePlayButton";
    public const string FreePlay = FreePlayRow + "/" + FreePlayButtonName;

    public const string DemoSongRow = "DemoSong";
    public const string DemoSongButtonName = "UIDemoSongButton";
    public const string DemoSong = DemoSongRow + "/" + DemoSongButtonName;

    // The "RHYTHMS" row and the rhythm-pattern panel it opens, from the panel's object.
    public const string RhythmsRow = "Rhythms";
    public const string RhythmsButtonName = "UIRhythmsButton";
    public const string RhythmsButton = Canvas + "/" + RhythmsRow + "/" + RhythmsButtonName;
    public const string RhythmPanel = Screens.RhythmPanel.RhythmPanelPaths.ObjectName;
}
