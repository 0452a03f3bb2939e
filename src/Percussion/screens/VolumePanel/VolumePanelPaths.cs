namespace Kestrom.Percussion.Screens.VolumePanel;

/// <summary>The volume panel's child paths, used both by its builder and by the components that look them up.</summary>
public static class VolumePanelPaths
{
    public const string ObjectName = "VolumePanel";

    public const string Canvas = "Canvas";

    /// <summary>Under <see cref="Canvas"/>: the drums' (master) volume.</summary>
    public const string MasterVolumeSlider = "MasterVolumeSlider";

    /// <summary>Under <see cref="Canvas"/>: the background music's volume.</summary>
    public const string AudioBackgroundSlider = "AudioBackgroundSlider";

    /// <summary>Under <see cref="Canvas"/>: the way into the per-drum volumes.</summary>
    public const string PerDrumButton = "UIAdvancedVolumeButton";

    /// <summary>Under <see cref="Canvas"/>: each slider's value in percent.</summary>
    public const string MasterPercent = "MasterVolumePercent";
    public const string BackgroundPercent = "AudioBackgroundPercent";

    public const string CanvasMasterVolumeSlider = Canvas + "/" + MasterVolumeSlider;
    public const string CanvasAudioBackgroundSlider = Canvas + "/" + AudioBackgroundSlider;
}
