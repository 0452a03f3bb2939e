using System.Numerics;
using Kestrom.Desktop.Rendering;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Desktop.Tests.Rendering;

/// <summary>A frame drawn part by part over the kept last frame has the pixels of the same frame drawn
/// whole, in SDL's software renderer drawing into memory (no window needed).</summary>
public sealed class PartialRedrawTests : IDisposable
{
    private const int W = 640, H = 360;
    private readonly HeadlessHost host = new(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
    private readonly SceneRenderer scene;
    private readonly SdlRenderer partial = SdlRenderer.InMemory(W, H);

    public PartialRedrawTests()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.1f, 0.05f, 0.2f));
        host.Runtime.Add(cam);
        scene = SceneRenderer.Install(host.Runtime);
        partial.PartialRedraw = true;
    }

    public void Dispose()
    {
        partial.Dispose();
        host.Dispose();
    }

    // A soft round light, like the stage's: opaque in the middle, fading to nothing at the rim.
    private Texture Glow(string key, byte r, byte g, byte b)
    {
        const int n = 48;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                int i = (y * n + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b;
                px[i + 3] = (byte)(255 * Math.Clamp(1 - d, 0, 1));
            }
        return TextureCache.Of(host.Runtime).Register(key, n, n, px);
    }

    // An opaque picture: the software renderer copies it rather than blending it.
    private Texture Opaque(string key)
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i % 251); px[i + 1] = 60; px[i + 2] = (byte)(i / 4 % 64 * 4); px[i + 3] = 255; }
        return TextureCache.Of(host.Runtime).Register(key, n, n, px);
    }

    private SceneObject Sprite(Texture t, Vector2 at, int order, Vector2? size = null, Color? tint = null)
    {
        var o = new SceneObject(t.Key) { LocalPosition = new Vector3(at, 0) };
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = Kestrom.Engine.Drawing.Sprite.FromTexture(t, 48f); s.SortingOrder = order; s.Size = size; s.Color = tint ?? Color.White; });
        host.Runtime.Add(o);
        return o;
    }

    private static byte[] DrawWhole(DrawList list)
    {
        using var whole = SdlRenderer.InMemory(W, H);
        whole.Draw(list);
        return whole.ReadPixels().Rgba;
    }

    [Fact]
    public void LightsDriftingOverAStillKitMatchTheWholeFrameAtEveryStep()
    {
        // The stage's layers: an opaque backdrop, a large faint glow stretched from a small picture (drawn
        // from a stretched copy), lights, a kit piece over them.
        var backdrop = Sprite(Opaque("backdrop"), Vector2.Zero, 0, new Vector2(20, 12));
        var glow = Sprite(Glow("glow", 255, 200, 130), new Vector2(0, 0.4f), 4, new Vector2(10, 6), new Color(1f, 0.78f, 0.5f, 0.12f));
        var kit = Sprite(Glow("kit", 200, 30, 30), new Vector2(0.5f, -1), 5);
        var lights = new[] { Sprite(Glow("l1", 255, 60, 170), new Vector2(-3, 1), 1), Sprite(Glow("l2", 60, 170, 255), new Vector2(2, 2), 2), Sprite(Glow("l3", 255, 175, 50), new Vector2(3.5f, -3.2f), 3) };
        var rng = new Random(7);
        long partialArea = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            // Each step moves some lights by a few pixels, and now and then one far, partly out of view.
            // The glow breathes: its size and tint change now and then, as at its slow steps.
            if (frame % 5 == 0)
            {
                glow.GetComponent<SpriteRenderer>()!.Size = new Vector2(10 + frame * 0.01f, 6 + frame * 0.012f);
                glow.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0.78f, 0.5f, 0.12f + frame * 0.001f);
            }
            foreach (var l in lights)
                if (rng.Next(3) > 0)
                    l.LocalPosition += new Vector3((float)(rng.NextDouble() - 0.5) * (frame % 7 == 0 ? 3f : 0.3f), (float)(rng.NextDouble() - 0.5) * 0.3f, 0);
            host.Step();
            partial.Draw(scene.List);
            if (frame > 0 && partial.LastDrawnArea < W * H) partialArea += partial.LastDrawnArea;
            var got = partial.ReadPixels().Rgba;
            var want = DrawWhole(scene.List);
            int worst = 0;
            for (int i = 0; i < got.Length; i++) worst = Math.Max(worst, Math.Abs(got[i] - want[i]));
            Assert.True(worst <= 2, $"frame {frame}: a pixel differs by {worst} from the whole frame");
        }
        Assert.True(partialArea > 0, "no frame was drawn in parts");
        GC.KeepAlive(backdrop);
        GC.KeepAlive(glow);
        GC.KeepAlive(kit);
    }

    [Fact]
    public void AnUnchangedFrameDrawsNothingAndAResizedOneIsWhole()
    {
        Sprite(Glow("still", 255, 255, 255), Vector2.Zero, 0);
        host.Step();
        partial.Draw(scene.List);
        host.Step();
        partial.Draw(scene.List);
        Assert.Equal(0, partial.LastDrawnArea);
        host.Runtime.Screen.Resize(W / 2, H);
        host.Step();
        partial.Draw(scene.List);
        Assert.Equal((long)W / 2 * H, partial.LastDrawnArea);
    }
}
