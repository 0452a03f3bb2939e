/*
 * Checks the arithmetic that turns anchors, pivots, offsets and scale into rectangles on the
 * window. Canvas positions grow upwards while window rectangles grow downwards, so the expected Y
 * values are flipped. A canvas unit is one pixel at a height of 720 and scales with the height.
 * Rectangles are read again after a resize or a change, without stepping a frame, so they must
 * follow at once.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Engine.Tests.UI;

public sealed class CanvasLayoutTests : IDisposable
{
    private readonly EngineScene s = new(1280, 720);

    public void Dispose() => s.Dispose();

    [Fact]
    public void AnchoredRectanglesFollowTheWindowAndCanvasUnitsScaleWithItsHeight()
    {
        var canvas = s.Canvas();
        // The right edge is 1280 - 10 = 1270, so X is 1170; the offset of -10 in Y moves the box
        // down to a top of 10.
        var topRight = EngineScene.Node(canvas, "TopRight", r => r.At(new Vector2(1, 1), new Vector2(100, 50), new Vector2(-10, -10))).GetComponent<RectTransform>()!;
        // The anchors span the full width, so SizeDelta.X is added to it: 1280 - 40 = 1240,
        // centred by the pivot at X = 20. In Y the anchors coincide, so 80 is the height itself.
        var bar = EngineScene.Node(canvas, "Bar", r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0); r.SizeDelta = new Vector2(-40, 80); }).GetComponent<RectTransform>()!;
        var inner = EngineScene.Node(bar.Object, "Inner", r => r.Stretch(10)).GetComponent<RectTransform>()!;
        s.Runtime.Add(canvas);

        // 1280x720: one canvas unit per pixel.
        Assert.Equal(new RectF(1170, 10, 100, 50), topRight.ScreenRect);
        Assert.Equal(new RectF(20, 640, 1240, 80), bar.ScreenRect);
        Assert.Equal(new RectF(30, 650, 1220, 60), inner.ScreenRect);

        // 1000x1440: twice the height, so two pixels per canvas unit; the canvas is 500 units wide.
        s.Runtime.Screen.Resize(1000, 1440);
        Assert.Equal(500, s.Runtime.Scene.Find("Canvas")!.GetComponent<Canvas>()!.Size.X, 3);
        // In canvas units the left edge is 500 - 10 - 100 = 390, which doubles to 780.
        Assert.Equal(new RectF(780, 20, 200, 100), topRight.ScreenRect);
        Assert.Equal(new RectF(40, 1280, 920, 160), bar.ScreenRect);
        Assert.Equal(new RectF(60, 1300, 880, 120), inner.ScreenRect);
    }

    [Fact]
    public void OffsetsAndSizeDeltaDescribeTheSameRectangle()
    {
        var canvas = s.Canvas();
        var rt = EngineScene.Node(canvas, "Panel", r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Pivot = new Vector2(0.5f, 1); }).GetComponent<RectTransform>()!;
        s.Runtime.Add(canvas);
        rt.OffsetMin = new Vector2(0, 100); // lift the bottom edge 100 units above its anchor
        rt.OffsetMax = new Vector2(-20, 0);
        // SizeDelta is OffsetMax minus OffsetMin: (-20 - 0, 0 - 100). Setting the second offset
        // must leave the first as it was.
        Assert.Equal(new Vector2(-20, -100), rt.SizeDelta);
        Assert.Equal(new Vector2(0, 100), rt.OffsetMin);
        Assert.Equal(new RectF(0, 0, 1260, 620), rt.ScreenRect);
        Assert.Equal(620, rt.Height, 3);
    }

    [Fact]
    public void ScaleOnAParentScalesItsChildrenAboutItsPivot()
    {
        var canvas = s.Canvas();
        var panel = EngineScene.Node(canvas, "Panel", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(400, 200)));
        var child = EngineScene.Node(panel, "Child", r => r.Stretch()).GetComponent<RectTransform>()!;
        s.Runtime.Add(canvas);
        // The panel shrinks about its centre (640, 360) from 400 by 200 to 200 by 100. The child
        // has no scale of its own and takes the result from its parent.
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new RectF(540, 310, 200, 100), child.ScreenRect);
    }
}
