using System.Numerics;
using Kestrom.Engine.Scene;

namespace Kestrom.Utils;

/// <summary>
/// Sits on the object that holds the two promotion panels and, when a banner may be shown, moves them
/// down by the banner's height at its first activation. With no adverts (the desktop) they stay where the
/// scene put them. Game thread only.
/// </summary>
public class CanvasSizeChange : Component
{
    public const string FollowUsPanelName = "FollowUsPanel";
    public const string MoreAppsPanelName = "MoreAppsPanel";

    protected override void Start()
    {
        if (!AdsManager.AllowToShowBanner) return;
        float h = AdsManager.Instance.GetBannerHeightMainCameraUnits();
        foreach (var name in new[] { FollowUsPanelName, MoreAppsPanelName })
        {
            var panel = SceneObject.Find(name);
            if (panel is null || panel.Parent != SceneObject) continue;
            panel.WorldPosition -= new Vector3(0, h, 0);
        }
    }
}
