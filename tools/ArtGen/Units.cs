namespace Kestrom.ArtGen;

/// <summary>World scale shared by the pictures, the manifest and the preview.</summary>
public static class Units
{
    /// <summary>Height of the reference view in world units.</summary>
    public const float ViewHeight = 10.24f;

    /// <summary>
    /// Pictures are drawn at twice the size a 1280x720 window shows them, so they stay sharp
    /// on large and high-density screens: 2 * 720 / 10.24.
    /// </summary>
    public const float PixelsPerUnit = 140.625f;

    /// <summary>One picture pixel in world units: the natural hairline width.</summary>
    public const float Px = 1f / PixelsPerUnit;
}
