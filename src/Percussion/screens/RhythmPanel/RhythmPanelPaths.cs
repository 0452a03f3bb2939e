namespace Kestrom.Percussion.Screens.RhythmPanel;

/// <summary>The rhythm-pattern panel's object names and child paths, used by its builder, its components and tests.</summary>
public static class RhythmPanelPaths
{
    public const string ObjectName = "RythmPanel";

    public const string Panel = "Panel";
    public const string Container = "RythmContainer";

    // The pattern buttons: the digit at index 7 of each name is its pattern.
    public const string Pattern1 = Container + "/UIRythm1Button";
    public const string Pattern2 = Container + "/UIRythm2Button";
    public const string Pattern3 = Container + "/UIRythm3Button";

    public static string PatternButtonName(int pattern) => $"UIRythm{pattern}Button";
}
