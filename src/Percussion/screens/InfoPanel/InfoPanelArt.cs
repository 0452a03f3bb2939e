namespace Kestrom.Percussion.Screens.InfoPanel;

/// <summary>The names of the information panel's pictures in the art layout.</summary>
public static class InfoPanelArt
{
    public const string Plate = "InfoPanelPlate";
}
