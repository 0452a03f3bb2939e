namespace Kestrom.Percussion.Screens.InfoPanel;

/// <summary>The information panel's child paths, used both by its builder and by the tests that read it.</summary>
public static class InfoPanelPaths
{
    public const string ObjectName = "InfoPanel";

    public const string Canvas = "Canvas";

    /// <summary>Under <see cref="Canvas"/>: the product's name and version.</summary>
    public const string Product = "Product";

    /// <summary>Under <see cref="Canvas"/>: the sections, each with a "Heading" and a "Body" label.</summary>
    public const string Keys = "Keys";
    public const string Songs = "Songs";
    public const string Sound = "Sound";

    /// <summary>Under <see cref="Canvas"/>: the output latency line.</summary>
    public const string SoundBody = Sound + "/Body";
    public const string Licences = "Licences";

    /// <summary>A child of the panel's object: the promotion links, on a canvas of their own.</summary>
    public const string Promotion = Screens.Promotion.PromotionPaths.ObjectName;
}
