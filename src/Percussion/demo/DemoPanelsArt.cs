namespace Kestrom.Percussion.Demo;

/// <summary>The names of the demo panels' pictures in the art layout.</summary>
public static class DemoPanelsArt
{
    public const string Backdrop = "DemoPanelBackdrop";
    public const string RadioOn = "DemoRadioOn";
    public const string RadioOff = "DemoRadioOff";
    public const string Row = "DemoArrangementRow";
    public const string RowPlay = "DemoRowPlay";
    public const string RowStop = "DemoRowStop";
    public const string StageButton = "DemoStageButton";
}
