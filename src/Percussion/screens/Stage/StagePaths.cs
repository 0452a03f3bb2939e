namespace Kestrom.Percussion.Screens.Stage;

/// <summary>The stage's child names, relative to the stage's root, as the builder places them and the
/// components look them up.</summary>
public static class StagePaths
{
    public const string Lights = "StageLights";
    public const string LightI = "LightI";
    public const string LightII = "LightII";
    public const string LightIII = "LightIII";
    /// <summary>The drifting motes each light leaves behind, a child of the light.</summary>
    public const string Motes = "Motes";
    public const string Effects = "StageEffects";
    public const string Glow = "Glow";
    public const string SweepLeft = "SweepLeft";
    public const string SweepRight = "SweepRight";
    /// <summary>The curve a sweep follows, a child of <see cref="Effects"/>.</summary>
    public const string PathSuffix = "Path";

    public static readonly IReadOnlyList<string> LightNames = [LightI, LightII, LightIII];
}
