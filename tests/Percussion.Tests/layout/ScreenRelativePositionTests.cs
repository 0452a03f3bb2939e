/*
 * Checks that ScreenRelativePosition keeps an object at a margin from the view's edges as the
 * camera, window, banner or margins change. Pin builds an object on a KitGame, sets its rules and
 * steps one frame, so a test reads a position that is already computed. Expected values come from
 * the half-height 5.12, the window's aspect, the margin and half the sprite's size. Anything that
 * should affect the first placement, such as MoveCamera, has to come before Pin.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Tests.Kit;
using Kestrom.Utils;
using static Kestrom.Utils.ScreenRelativePosition;

namespace Kestrom.Percussion.Tests.Layout;

/// <summary>Objects pinned to the view's edges on the kit's scene: a 1280x720 window, half-height 5.12.</summary>
public sealed class ScreenRelativePositionTests
{
    private const float HalfWidth169 = 5.12f * 1280f / 720f; // about 9.1022
    /// <summary>
    /// X and Y differ and match none of the computed positions, so an axis whose rule is NONE can
    /// be recognised by its unchanged 0.5 or 0.7.
    /// </summary>
    private static readonly Vector3 Start = new(0.5f, 0.7f, 0.25f);

    private sealed class BannerPlaced : ScreenRelativePosition
    {
        /// <summary>
        /// A fixed half unit makes the banner's push exact: a margin of 0.2 becomes 0.7.
        /// </summary>
        protected override float BannerHeight() => 0.5f;
    }

    // A picture one world unit square, centred on its object.
    private static readonly Sprite UnitSquare = new(null, new Kestrom.Engine.Drawing.RectF(0, 0, 100, 100), 100f, new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The horizontal edge (TOP, BOTTOM) and hMargin decide Y, while the vertical edge (LEFT,
    /// RIGHT) and vMargin decide X; swapping them moves the wrong axis.
    /// </summary>
    private static (SceneObject Object, T Placement) Pin<T>(KitGame kit, HorizontalEdge h, VerticalEdge v, float hMargin, float vMargin,
        bool drawable = true, bool whilePlaying = true, bool banner = false) where T : ScreenRelativePosition, new()
    {
        var o = new SceneObject("Pinned") { LocalPosition = Start };
        if (drawable) o.AddComponent<SpriteRenderer>(s => s.Sprite = UnitSquare);
        var p = o.AddComponent<T>(p =>
        {
            p.horizontalEdge = h; p.verticalEdge = v; p.horizontalMargin = hMargin; p.verticalMargin = vMargin;
            p.enabledWhilePlaying = whilePlaying; p.moveWithAdmobBanner = banner;
        });
        // The rules are filled in before the object joins the runtime, so the frame stepped next
        // already places it by them.
        kit.Runtime.Add(o);
        kit.Step();
        return (o, p);
    }

    private static void MoveCamera(KitGame kit, float x, float y) =>
        kit.Camera.SceneObject.LocalPosition = new Vector3(x, y, kit.Camera.SceneObject.LocalPosition.Z);

    /// <summary>
    /// Edge rows subtract margin and half the sprite: TOP with 0.2 gives 5.12 - 0.2 - 0.5 = 4.42,
    /// and a camera at y 2 lifts that to 6.42. CENTER adds the margin to the camera's position with
    /// no half size: 10 + 2 = 12 across and 3 - 1 = 2 up.
    /// </summary>
    public static TheoryData<HorizontalEdge, VerticalEdge, float, float, float, float, float, float> Placements => new()
    {
        // rule h, rule v, margin h, margin v, camera x, camera y, expected x, expected y
        { HorizontalEdge.TOP, VerticalEdge.NONE, 0.2f, 0f, 0f, 0f, 0.5f, 4.42f },
        { HorizontalEdge.BOTTOM, VerticalEdge.NONE, 0.2f, 0f, 0f, 0f, 0.5f, -4.42f },
        { HorizontalEdge.NONE, VerticalEdge.RIGHT, 0f, 0.3f, 0f, 0f, HalfWidth169 - 0.8f, 0.7f },
        { HorizontalEdge.TOP, VerticalEdge.RIGHT, 0.2f, 0.3f, 0f, 0f, HalfWidth169 - 0.8f, 4.42f },
        { HorizontalEdge.CENTER, VerticalEdge.CENTER, -1f, 2f, 10f, 3f, 12f, 2f },
        // One axis left alone: the computed axis still follows the camera.
        { HorizontalEdge.NONE, VerticalEdge.LEFT, 0f, 0.5f, 10f, 0f, 10f + 1f - HalfWidth169, 0.7f },
        { HorizontalEdge.TOP, VerticalEdge.NONE, 0.2f, 0f, 4f, 2f, 0.5f, 6.42f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PlacesTheObjectAgainstItsEdgesRelativeToTheCamera(HorizontalEdge h, VerticalEdge v, float hm, float vm,
        float camX, float camY, float x, float y)
    {
        using var kit = new KitGame();
        MoveCamera(kit, camX, camY);
        var (o, _) = Pin<ScreenRelativePosition>(kit, h, v, hm, vm);
        Assert.Equal(x, o.WorldPosition.X, 3);
        Assert.Equal(y, o.WorldPosition.Y, 3);
        Assert.Equal(Start.Z, o.WorldPosition.Z);
    }

    /// <summary>
    /// With no sprite there is no half size to take off, so the margin runs to the object's own
    /// position: 5.12 - 0.2 = 4.92 up, and 0.3 in from the left edge.
    /// </summary>
    [Fact]
    public void AnObjectWithoutADrawableIsPlacedByItsPositionAlone()
    {
        using var kit = new KitGame();
        var (o, _) = Pin<ScreenRelativePosition>(kit, HorizontalEdge.TOP, VerticalEdge.LEFT, 0.2f, 0.3f, drawable: false);
        Assert.Equal(0.3f - HalfWidth169, o.WorldPosition.X, 3);
        Assert.Equal(4.92f, o.WorldPosition.Y, 3);
    }

    [Theory]
    [InlineData(HorizontalEdge.BOTTOM, -4.42f + 0.5f)]
    [InlineData(HorizontalEdge.TOP, 4.42f - 0.5f)]
    public void ABannerPushesTheObjectAwayFromItsEdgeOnce(HorizontalEdge h, float y)
    {
        using var kit = new KitGame();
        var (o, p) = Pin<BannerPlaced>(kit, h, VerticalEdge.NONE, 0.2f, 0f, banner: true);
        Assert.Equal(y, o.WorldPosition.Y, 3);
        kit.Step(3);
        // Further frames and an explicit refresh must not add the banner again; a second push
        // would make the margin 1.2 instead of 0.7.
        p.RefreshPosition();
        Assert.Equal(0.7f, p.horizontalMargin, 4);
        Assert.Equal(y, o.WorldPosition.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWindowResizeMovesTheObjectInTheSameFrameOnlyWhileItIsFollowing(bool whilePlaying)
    {
        using var kit = new KitGame();
        var (o, p) = Pin<ScreenRelativePosition>(kit, HorizontalEdge.NONE, VerticalEdge.RIGHT, 0f, 0.3f, whilePlaying: whilePlaying);
        Assert.Equal(whilePlaying, p.Enabled);
        kit.Input.WindowResized(1024, 768);
        kit.Step();
        // At 1024x768 the half-width is 5.12 * 4 / 3 = 6.827, so a following object moves to
        // 6.027. One that is not following was placed once by Pin and stays at the 1280x720 value.
        float expected = whilePlaying ? 5.12f * 1024f / 768f - 0.8f : HalfWidth169 - 0.8f;
        Assert.Equal(expected, o.WorldPosition.X, 3);
    }

    [Fact]
    public void AFollowingObjectMovedBySomethingElseIsPutBackAndPicksUpNewMargins()
    {
        using var kit = new KitGame();
        var (o, p) = Pin<ScreenRelativePosition>(kit, HorizontalEdge.BOTTOM, VerticalEdge.NONE, 0.2f, 0f);
        o.LocalPosition = new Vector3(3, 3, Start.Z);
        kit.Step();
        // X stays at the 3 it was moved to because no vertical edge is set; only the ruled axis is
        // put back.
        Assert.Equal(new Vector3(3, -4.42f, Start.Z), o.WorldPosition, new Vector3Comparer(3));
        p.horizontalMargin = 1.2f;
        kit.Step();
        // The new margin is read on the next frame with no refresh call: -5.12 + 1.2 + 0.5 =
        // -3.42.
        Assert.Equal(-3.42f, o.WorldPosition.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheSoundSetIconKeepsItsPlaceInsideTheRightEdgeOnEveryWindowShape(int w, int h)
    {
        using var kit = new KitGame();
        kit.Input.WindowResized(w, h);
        kit.Step();
        var icon = kit.Runtime.Scene.Find(KitScene.SoundSetName)!.GetComponent<SpriteRenderer>()!;
        // Comparing right edges instead of centres keeps the icon's width out of the sum; the gap
        // is 0.4 at each window shape.
        Assert.Equal(kit.Camera.ViewRect.XMax - 0.4f, icon.Bounds.XMax, 3);
    }
}

internal sealed class Vector3Comparer(int digits) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Half a unit in the last digit: 3 digits give 0.0005, measured on the distance between the
    /// vectors and not per component.
    /// </summary>
    private readonly float tolerance = MathF.Pow(10, -digits) / 2;

    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal, and equal values must share a hash code, so a
    /// constant is the one result that keeps that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
