/*
 * Steps a headless scene and inspects the draw commands that the SceneRenderer leaves in its list,
 * without drawing to a window. The constructor sets up a camera, the renderer and the test layers;
 * Box then adds white sprites whose colour identifies them in the list. A test changes the scene,
 * calls host.Step to have the list rebuilt, and reads order, corners and colours from it. The last
 * test turns to the TextureCache, with a second host that reads pictures from a folder.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Engine.Tests.Drawing;

public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneRenderer renderer;

    public DrawListTests()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.1f, 0.2f, 0.3f));
        host.Runtime.Add(cam);
        renderer = SceneRenderer.Install(host.Runtime);
        TestLayers.Declare(host.Runtime);
    }

    public void Dispose() => host.Dispose();

    private SpriteRenderer Box(string name, string layer, int order, float z, Color color, Vector2? at = null)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at ?? Vector2.Zero, z) };
        var sr = o.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.WhiteBox(); s.SortingLayerName = layer; s.SortingOrder = order; s.Color = color; });
        host.Runtime.Add(o);
        return sr;
    }

    [Fact]
    public void SpritesDrawBackToFrontByLayerThenOrderThenDepth()
    {
        // Colours tag the sprites; added in an order unlike the expected one.
        Box("menu", TestLayers.Menu, 0, 0, new Color(0, 0, 0.6f));
        Box("drums-near", TestLayers.Drums, 0, -2, new Color(0, 0, 0.3f));
        Box("background", TestLayers.Background, 50, 0, new Color(0, 0, 0.1f));
        Box("drums-far", TestLayers.Drums, 0, 5, new Color(0, 0, 0.2f));
        Box("drums-order1", TestLayers.Drums, 1, 9, new Color(0, 0, 0.4f));
        host.Step();
        // Blue rises in the expected order. The background comes first despite its order of 50, as
        // the layer counts before the order; drums-order1 comes after both other drums despite its
        // depth of 9, as the order counts before the depth. With both equal, the larger z is drawn
        // first: 5 before -2.
        var blues = renderer.List.Commands.ToArray().Select(c => c.Color.B).ToArray();
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.6f], blues);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), renderer.List.Background);
    }

    [Fact]
    public void ASpriteQuadCoversItsWorldRectangleInWindowPixelsWithFlipsAndRotation()
    {
        var sr = Box("box", TestLayers.Drums, 0, 0, Color.White, new Vector2(1, 0));
        sr.FlipX = true;
        host.Step();
        var c = Assert.Single(renderer.List.Commands.ToArray());
        // The view is 10.24 units high, so a unit is 70.3125 pixels, and the world's origin lies
        // at (640, 360). The box spans x from 0.5 to 1.5, which puts P0.X at about 675.2. World y
        // points up and window y down, so its top edge is at 360 - 35.2.
        float ppu = 720 / 10.24f;
        Assert.Equal(640 + 0.5f * ppu, c.P0.X, 2); // left edge of a unit box at x = 1
        Assert.Equal(360 - 0.5f * ppu, c.P0.Y, 2);
        Assert.Equal(640 + 1.5f * ppu, c.P2.X, 2);
        Assert.Equal((1f, 0f), (c.U0, c.U1)); // mirrored

        // The turn is about the sprite's centre, so the box covers the same pixels and only the
        // corners change places.
        sr.Object.LocalRotation = 90;
        host.Step();
        c = renderer.List.Commands[0];
        // Rotated a quarter turn counter-clockwise: the top-left corner is now at the bottom left.
        Assert.Equal(640 + 0.5f * ppu, c.P0.X, 2);
        Assert.Equal(360 + 0.5f * ppu, c.P0.Y, 2);
    }

    [Fact]
    public void InactiveAndDisabledSpritesAreNotDrawnAndACanvasSortsAmongSpritesByItsLayer()
    {
        var hidden = Box("hidden", TestLayers.UI, 0, 0, Color.Red);
        hidden.Object.SetActive(false);
        var off = Box("off", TestLayers.UI, 0, 0, Color.Red);
        off.Enabled = false;
        Box("popup", TestLayers.Popups, 0, 0, new Color(0, 1, 0));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.SortingLayerName = TestLayers.Menu);
        canvas.Child("Panel", p => { p.AddComponent<RectTransform>(r => r.Stretch()); p.AddComponent<Image>(i => i.Color = new Color(0, 0, 1)); });
        host.Runtime.Add(canvas);
        host.Step();
        var cmds = renderer.List.Commands.ToArray();
        // Of the four things added only the popup and the canvas's panel give a command; the
        // inactive object and the disabled renderer give none.
        Assert.Equal(2, cmds.Length);
        Assert.Equal(new Color(0, 0, 1), cmds[0].Color); // Menu is behind Popups
        Assert.Equal(new Color(0, 1, 0), cmds[1].Color);
    }

    [Fact]
    public void APictureResourceIsDecodedOnceIntoTheCacheAndAMissingOneIsLoggedAndDrawnAsNothing()
    {
        var dir = Path.Combine(host.TempDirectory, "res", "Sprites");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Dot.png"), TinyPng.Make(3, 2, (x, y) => (byte)(x * 80), 128, 255, 255));
        // The store is given when a host is built, so a second host is needed; the first only
        // lends its temporary folder.
        using var h2 = new HeadlessHost(new HeadlessHostOptions { Resources = new Resources.FileResourceStore(Path.Combine(host.TempDirectory, "res")) });
        var cache = TextureCache.Of(h2.Runtime);
        var t = cache.Get("Sprites/Dot");
        Assert.NotNull(t);
        Assert.Same(t, cache.Get("Sprites/Dot"));
        Assert.Equal((3, 2), (t!.Width, t.Height));
        // Four bytes a pixel put pixel (2, 0) at byte 8, and its red is 2 * 80 = 160.
        Assert.Equal(new byte[] { 160, 128, 255, 255 }, t.Pixels.AsSpan(8, 4).ToArray()); // pixel (2, 0)
        Assert.Null(cache.Get("Sprites/Nothing"));
        Assert.True(h2.Logged("\"Sprites/Nothing\" is not among the resources"));
    }
}
