using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

// STAND-IN — delete this file when the real top panel is merged. The demo-song player shows its state on
// the panel's play button; nothing else of the panel is needed here.

/// <summary>Stand-in for the top panel: just the two public fields other players use.</summary>
public class TopPanelGUIManager : Component
{
    public TextLabel? recordingTime;
    public UIStateButton? playButton;
}
