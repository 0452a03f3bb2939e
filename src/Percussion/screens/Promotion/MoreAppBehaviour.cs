using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.Promotion;
using Kestrom.Percussion.Utils;

/// <summary>
/// The promotion panel: the follow-us row and the more-apps row, lifted above the main menu's bar by the
/// scrolling-panel base, and the rate button's action <c>RateUs</c>, handled while the panel is open.
/// When created it hides every link button whose link is empty, and a row with no button left; the
/// buttons left in a row are spaced evenly around its middle. Game thread only.
/// </summary>
public class MoreAppBehaviour : PanelResizer
{
    /// <summary>Canvas units between the middles of two buttons of a row.</summary>
    public const float ButtonSpacing = 60f;

    protected override List<RectTransform> RTransforms =>
        new[] { PromotionPaths.CanvasFollowUsPanel, PromotionPaths.CanvasMoreAppsPanel }
            .Select(p => SceneObject.Find(p)?.GetComponent<RectTransform>())
            .OfType<RectTransform>()
            .ToList();

    protected override void Awake()
    {
        base.Awake();
        var followUs = SceneObject.Find(PromotionPaths.CanvasFollowUsPanel);
        var moreApps = SceneObject.Find(PromotionPaths.CanvasMoreAppsPanel);
        if (followUs is not null) followUs.SetActive(ShowLinked(followUs) > 0);
        if (moreApps is not null)
        {
            // Only the Android group is ever shown (MoreAppsContent), so it alone decides whether the row shows.
            var android = moreApps.Find(PromotionPaths.MoreAppsContent + "/" + PromotionPaths.AndroidApps);
            ShowLinked(moreApps);
            moreApps.SetActive(android is not null && Spread(android) > 0);
        }
    }

    protected override void OnEnable() => UIBaseButton.ButtonClicked += OnButtonClicked;

    protected override void OnDisable() => UIBaseButton.ButtonClicked -= OnButtonClicked;

    private void OnButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton { buttonClickAction: GUIModel.GuiActions.RateUs }) return;
        LinkRelease.Open(SceneObject, Constants.GetRateUsURl());
    }

    /// <summary>Shows the link buttons under <paramref name="row"/> that have a link and hides the others;
    /// spaces the shown ones of each parent evenly. Answers how many are shown.</summary>
    private static int ShowLinked(SceneObject row)
    {
        var parents = new HashSet<SceneObject>();
        int shown = 0;
        foreach (var button in row.GetComponentsInChildren<UIButtonClick>(includeInactive: true))
        {
            bool linked = LinkOf(button).Length > 0;
            button.SceneObject.SetActive(linked);
            if (button.SceneObject.Parent is { } parent) parents.Add(parent);
            if (linked) shown++;
        }
        foreach (var parent in parents) Spread(parent);
        return shown;
    }

    private static string LinkOf(UIButtonClick button) => button switch
    {
        UIFollowUsButton f => FollowUs.FollowUsToString(f.Type),
        UIMoreAppButton m => MoreApps.AppToString(m.App),
        UIRateUsButton => Constants.GetRateUsURl(),
        _ => "-", // not a link: a plain button always shows
    };

    /// <summary>Spaces the active link buttons directly under <paramref name="parent"/> around its middle.</summary>
    private static int Spread(SceneObject parent)
    {
        var shown = parent.Children.Where(c => c.ActiveSelf && c.GetComponent<UIButtonClick>() is not null).ToList();
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].GetComponent<RectTransform>() is { } r)
                r.AnchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * ButtonSpacing, r.AnchoredPosition.Y);
        return shown.Count;
    }
}
