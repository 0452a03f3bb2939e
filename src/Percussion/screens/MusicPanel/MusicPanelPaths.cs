namespace Kestrom.Percussion.Screens.MusicPanel;

/// <summary>The background-music panel's object names and child paths, used by its builder, its components and tests.</summary>
public static class MusicPanelPaths
{
    public const string ObjectName = MainMenu.MainMenuPaths.ChooseAudioBackgroundName;

    // A row, from the row's own object: a row is in the scene only once the panel has made it from its template.
    public const string RowButton = "Button";
    public const string RowName = "Name";
}
