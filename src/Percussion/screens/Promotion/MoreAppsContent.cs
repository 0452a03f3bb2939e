using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Screens.Promotion;

namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>The more-apps row's three store groups. The Android group is the one shown, on every platform
/// (the desktop included); the iOS and Tizen groups stay hidden. Game thread only.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Field names are the component's own.")]
public class MoreAppsContent : Component
{
    private SceneObject? androidApps;
    private SceneObject? iOSApps;
    private SceneObject? tizenApps;

    protected override void Start()
    {
        androidApps = SceneObject.Find(PromotionPaths.AndroidApps);
        iOSApps = SceneObject.Find(PromotionPaths.IOSApps);
        tizenApps = SceneObject.Find(PromotionPaths.TizenApps);
        androidApps?.SetActive(true);
        iOSApps?.SetActive(false);
        tizenApps?.SetActive(false);
    }
}
