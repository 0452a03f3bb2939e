/*
 * Compares successive draw lists of a headless scene through one FrameDamage and checks the
 * rectangles it reports. Each test places boxes, calls NextFrame to set a baseline, changes one
 * thing and calls NextFrame again. The result is either Whole, a list of pixel rectangles, or
 * nothing at all. Pixels works out where a box should appear, and Covers asks whether the damage
 * contains that place.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Tests.Drawing;

/// <summary>Which parts of the window a frame changes, so that a backend keeping the last frame redraws
/// only those.</summary>
public sealed class FrameDamageTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly SceneRenderer renderer;
    private readonly FrameDamage damage = new();
    private readonly SceneObject camera;

    public FrameDamageTests()
    {
        camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        host.Runtime.Add(camera);
        renderer = SceneRenderer.Install(host.Runtime);
    }

    public void Dispose() => host.Dispose();

    private SceneObject Box(string name, Vector2 at, int order = 0, Texture? texture = null)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0) };
        o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = texture is null ? Sprite.WhiteBox() : Sprite.FromTexture(texture, 100f);
            s.Size = new Vector2(1, 1);
            s.SortingOrder = order;
            s.Color = new Color(1, 1, 1, 0.5f);
        });
        host.Runtime.Add(o);
        return o;
    }

    /// <summary>Steps a frame and works out its damage against the frame drawn before, then draws it.</summary>
    private FrameDamage NextFrame()
    {
        host.Step();
        // Compare must come before Remember, or the frame would be measured against itself and
        // show no change. The same object is returned each time, so a result has to be read before
        // the next call.
        damage.Compare(renderer.List);
        damage.Remember(renderer.List);
        return damage;
    }

    /// <summary>
    /// Holds for an unrotated box of one unit, the size that Box gives. It reads the object's
    /// present position, so the old place must be taken before the object moves.
    /// </summary>
    private Rectangle Pixels(SceneObject o)
    {
        var cam = Camera.MainOf(host.Runtime)!;
        var p = cam.WorldToScreen(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));
        float half = cam.PixelsPerUnit / 2;
        return new Rectangle(p.X - half, p.Y - half, p.X + half, p.Y + half);
    }

    private readonly record struct Rectangle(float X0, float Y0, float X1, float Y1);

    /// <summary>
    /// One rectangle must contain the whole area; two that cover it only together do not count.
    /// </summary>
    private static bool Covers(IReadOnlyList<PixelRect> rects, Rectangle r) =>
        rects.Any(q => q.X <= r.X0 && q.Y <= r.Y0 && q.Right >= r.X1 && q.Bottom >= r.Y1);

    [Fact]
    public void TheFirstFrameIsWholeAndAnUnchangedFrameDrawsNothing()
    {
        Box("still", Vector2.Zero);
        Assert.True(NextFrame().Whole);
        var d = NextFrame();
        Assert.False(d.Any);
        Assert.Empty(d.Rects);
    }

    [Fact]
    public void AMovedLightDamagesWhereItWasAndWhereItIsAndNothingElse()
    {
        var light = Box("light", new Vector2(-3, 1));
        var far = Box("far", new Vector2(5, -3));
        NextFrame();
        var before = Pixels(light);
        light.LocalPosition = new Vector3(-2.8f, 1.1f, 0);
        var d = NextFrame();

        Assert.False(d.Whole);
        Assert.True(Covers(d.Rects, before));
        Assert.True(Covers(d.Rects, Pixels(light)));
        var untouched = Pixels(far);
        // Two rectangles overlap only when they do so along both axes; touching edges are allowed.
        Assert.DoesNotContain(d.Rects, q => q.X < untouched.X1 && q.Right > untouched.X0 && q.Y < untouched.Y1 && q.Bottom > untouched.Y0);
        long area = d.Rects.Sum(q => q.Area);
        // A tenth of the window is 92160 pixels, while a box is only about 70 by 70, so there is
        // ample room for both places and some margin.
        Assert.True(area < 1280 * 720 / 10, $"damaged {area} px for one small move");
    }

    [Fact]
    public void TwoStillSpritesThatSwapPlacesInTheOrderAreDamaged()
    {
        var a = Box("a", new Vector2(0, 0), order: 1);
        // The boxes overlap by 0.7 units and are half transparent, so the order shows in the
        // blended pixels.
        Box("b", new Vector2(0.3f, 0), order: 2);
        NextFrame();
        a.GetComponent<SpriteRenderer>()!.SortingOrder = 3; // now over b, though neither moved
        var d = NextFrame();
        Assert.True(d.Any);
        Assert.True(d.Whole || Covers(d.Rects, Pixels(a)));
    }

    [Fact]
    public void APicturePaintedInPlaceDamagesWhereItIsDrawn()
    {
        var bar = TextureCache.Of(host.Runtime).Register("progress", 4, 1, new byte[16]);
        var o = Box("bar", new Vector2(2, 2), texture: bar);
        NextFrame();
        bar.Pixels[0] = 255;
        // The quad stays the same from frame to frame; only the texture's content differs, so
        // comparing positions and colours would miss it.
        bar.MarkChanged();
        var d = NextFrame();
        Assert.False(d.Whole);
        Assert.True(Covers(d.Rects, Pixels(o)));
        // The changed picture was remembered with the last frame, so it is not reported a second
        // time.
        Assert.False(NextFrame().Any);
    }

    public static TheoryData<string> WholeFrameChanges => new() { "resize", "camera", "forget", "background" };

    [Theory]
    [MemberData(nameof(WholeFrameChanges))]
    public void AChangeOfTheWholeViewRedrawsTheWholeFrame(string change)
    {
        Box("still", Vector2.Zero);
        NextFrame();
        // The first frame is whole in any case; after this second one, a whole frame can only come
        // from the change below.
        NextFrame();
        switch (change)
        {
            case "resize": host.Runtime.Screen.Resize(1000, 700); break;
            case "camera": camera.LocalPosition = new Vector3(0.01f, 0, 0); break;
            case "forget": damage.Forget(); break;
            case "background": camera.GetComponent<Camera>()!.BackgroundColor = Color.White; break;
        }
        Assert.True(NextFrame().Whole);
        Assert.False(NextFrame().Any);
    }

    [Fact]
    public void ManyScatteredChangesStayFewRectanglesAndMostOfTheWindowIsWhole()
    {
        // The dots run from x = -8 to 7.6 in five rows, so one rectangle for each would make 40.
        var dots = Enumerable.Range(0, 40).Select(i => Box($"dot{i}", new Vector2(-8 + i * 0.4f, (i % 5) - 2f))).ToList();
        NextFrame();
        foreach (var o in dots) o.LocalPosition += new Vector3(0.02f, 0, 0);
        var d = NextFrame();
        Assert.True(d.Whole || d.Rects.Count <= FrameDamage.MaxRects);
        // Merging rectangles may enlarge the damage but must not lose a dot.
        foreach (var o in dots) Assert.True(d.Whole || Covers(d.Rects, Pixels(o)));

        var big = Box("big", Vector2.Zero);
        // The view is 10.24 units high and about 18.2 wide, so this box exceeds it both ways.
        big.GetComponent<SpriteRenderer>()!.Size = new Vector2(30, 20); // covers the view
        Assert.True(NextFrame().Whole);
    }
}
