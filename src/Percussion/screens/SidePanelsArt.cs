namespace Kestrom.Percussion.Screens;

/// <summary>The names of the side panels' pictures in the art layout (named after the demo panels that had them first).</summary>
public static class SidePanelsArt
{
    public const string Backdrop = "DemoPanelBackdrop";
    public const string Header = "DemoPanelHeader";
    public const string List = "DemoPanelList";
    public const string RadioOn = "DemoRadioOn";
    public const string RadioOff = "DemoRadioOff";
    public const string Row = "DemoArrangementRow";
    public const string RowPlay = "DemoRowPlay";
    public const string RowStop = "DemoRowStop";
    public const string StageButton = "DemoStageButton";
}
