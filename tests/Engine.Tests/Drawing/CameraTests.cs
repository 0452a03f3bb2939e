/*
 * Checks the camera's mapping between world units and window pixels on a headless 1280 by 720
 * screen. The constructor puts one camera at (2, -1), and the tests read its projection forwards,
 * back and after a resize. The view height stays at 10.24 units, so the window height alone sets
 * the pixels per unit and the view width follows the aspect ratio.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Tests.Drawing;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly Camera camera;

    public CameraTests()
    {
        var o = new SceneObject("Main Camera") { LocalPosition = new Vector3(2, -1, -10) };
        camera = o.AddComponent<Camera>();
        host.Runtime.Add(o);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheReferenceViewIs1024UnitsHighCentredOnTheCamera()
    {
        Assert.Same(camera, Camera.Main);
        Assert.Equal(10.24f, camera.ViewHeight, 4);
        Assert.Equal(new Vector2(640, 360), camera.WorldToScreen(new Vector2(2, -1)));
        // World y grows upward and screen y downward, so half a view height above the centre is
        // row 0.
        var top = camera.WorldToScreen(new Vector2(2, -1 + 5.12f));
        Assert.Equal(0f, top.Y, 3);
        Assert.Equal(720f / 10.24f, camera.PixelsPerUnit, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-7.5f, 4.2f)]
    [InlineData(3.25f, -5f)]
    public void WorldToScreenAndBackIsTheIdentityAndAgreesWithTheDrawingMatrix(float x, float y)
    {
        var w = new Vector2(x, y);
        var s = camera.WorldToScreen(w);
        var back = camera.ScreenToWorld(s);
        Assert.Equal(w.X, back.X, 3);
        Assert.Equal(w.Y, back.Y, 3);
        var m = Vector2.Transform(w, camera.WorldToScreenMatrix);
        Assert.Equal(s.X, m.X, 3);
        Assert.Equal(s.Y, m.Y, 3);
    }

    [Fact]
    public void AResizeKeepsTheViewHeightAndWidensTheView()
    {
        host.Runtime.Screen.Resize(1600, 720);
        Assert.Equal(10.24f, camera.ViewHeight, 4);
        Assert.Equal(10.24f * 1600 / 720, camera.ViewWidth, 3);
        Assert.Equal(new Vector2(800, 360), camera.WorldToScreen(new Vector2(2, -1)));
        host.Runtime.Screen.Resize(800, 1200);
        Assert.Equal(1200 / 10.24f, camera.PixelsPerUnit, 3);
        var p = camera.ScreenToWorld(new Vector2(0, 0));
        // The view is now 10.24 * 800 / 1200 = 6.83 units wide, so its left edge lies 3.41 units
        // left of the camera's x of 2.
        Assert.Equal(2 - 0.5f * 10.24f * 800 / 1200, p.X, 3);
        Assert.Equal(-1 + 5.12f, p.Y, 3);
    }
}
