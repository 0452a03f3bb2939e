namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>The promotion panel's object names and child paths, used both by its builder and by its components.</summary>
public static class PromotionPaths
{
    public const string ObjectName = "Promotion";

    public const string Canvas = "Canvas";

    /// <summary>Under <see cref="Canvas"/>: the follow-us row (the maker's pages and the rate button).</summary>
    public const string FollowUsPanel = "FollowUsPanel";

    /// <summary>Under <see cref="Canvas"/>: the more-apps row, holding the store groups.</summary>
    public const string MoreAppsPanel = "MoreAppsPanel";

    /// <summary>Under <see cref="MoreAppsPanel"/>: the object of the three store groups.</summary>
    public const string MoreAppsContent = "MoreAppsContent";

    public const string AndroidApps = "AndroidApps";
    public const string IOSApps = "IOSApps";
    public const string TizenApps = "TizenApps";

    public const string RateButton = "UIRateUsButton";

    public const string CanvasFollowUsPanel = Canvas + "/" + FollowUsPanel;
    public const string CanvasMoreAppsPanel = Canvas + "/" + MoreAppsPanel;
}
