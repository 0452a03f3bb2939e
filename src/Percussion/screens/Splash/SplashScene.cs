using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens.Popups;

namespace Kestrom.Percussion.Screens.Splash;

/// <summary>
/// Builds the splash on the front-most layer: an opaque backdrop wider than any window's view (its
/// collider takes the touches meant for the pads under it) and the splash picture in the middle, small
/// enough for a 4:3 window.
/// </summary>
internal static class SplashScene
{
    public static readonly Vector2 PictureSize = new(12f, 6.4f);
    public static readonly Color BackdropColor = new(0.035f, 0.03f, 0.04f, 1f);

    public static SceneObject Build(KitLayout layout)
    {
        var splash = new SceneObject(SplashPaths.ObjectName) { LocalPosition = new Vector3(0, 0, -8) };
        var container = splash.Child(SplashPaths.Container);
        SmallPopupParts.ViewCover(container.Child("Backdrop"), BackdropColor, DrawingLayers.SplashScreen, 0);
        var picture = container.Child("Picture");
        if (layout.Sprites.ContainsKey(SmallScreensArt.Splash))
            picture.AddComponent<SpriteRenderer>(s => { s.Sprite = layout.Sprite(SmallScreensArt.Splash); s.Size = PictureSize; s.SortingLayerName = DrawingLayers.SplashScreen; s.SortingOrder = DrawingOrders.SplashPicture; });
        else
            KitWidgets.WorldText(picture, "Title", Vector2.Zero, PictureSize, "Kestrom Percussion", 90, KitWidgets.Ink, DrawingLayers.SplashScreen, 10);
        splash.AddComponent<SplashController>();
        return splash;
    }
}
