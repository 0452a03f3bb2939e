namespace Kestrom.Percussion.Screens.VolumePanel;

/// <summary>The names of the volume panel's pictures in the art layout.</summary>
public static class VolumePanelArt
{
    public const string Backdrop = "VolumePanelBackdrop";
    public const string PerDrumButton = "VolumePerDrumButton";
}
