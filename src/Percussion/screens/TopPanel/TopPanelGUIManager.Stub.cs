using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

// STUB — delete when the top panel lands; the song player only needs its time label and play button.

/// <summary>Stand-in for the top panel: the two widgets the song player drives.</summary>
public class TopPanelGUIManager : Component
{
    public TextLabel? recordingTime;
    public UIStateButton? playButton;
}
