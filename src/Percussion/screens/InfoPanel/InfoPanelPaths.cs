namespace Kestrom.Percussion.Screens.InfoPanel;

/// <summary>The information panel's child paths, used both by its builder and by the tests that read it.</summary>
public static class InfoPanelPaths
{
    public const string ObjectName = "InfoPanel";

    public const string Canvas = "Canvas";

    /// <summary>Under <see cref="Canvas"/>: the product's name and version, and under them the output latency.</summary>
    public const string Product = "Product";
    public const string LatencyLine = "Latency";
    public const string Latency = Product + "/" + LatencyLine;

    /// <summary>Under <see cref="Canvas"/>: the sections, each with a "Heading" and a "Body" label.</summary>
    public const string Keys = "Keys";
    public const string Songs = "Songs";
    public const string Licences = "Licences";

    /// <summary>A child of the panel's object: the promotion links, on a canvas of their own.</summary>
    public const string Promotion = Screens.Promotion.PromotionPaths.ObjectName;
}
