namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>The names of the link icons in the art layout: generic signs, never another maker's mark.</summary>
public static class PromotionArt
{
    /// <summary>A globe: a web site.</summary>
    public const string Web = "LinkWeb";

    /// <summary>A play triangle: a video channel.</summary>
    public const string Video = "LinkVideo";

    /// <summary>A speech bubble: a page on a social service.</summary>
    public const string Social = "LinkSocial";

    /// <summary>A star: rate this app.</summary>
    public const string Rate = "LinkRate";

    /// <summary>Four tiles: another app's store page.</summary>
    public const string App = "LinkApp";
}
