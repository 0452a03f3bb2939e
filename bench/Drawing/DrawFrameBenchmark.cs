using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Drawing.Text;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Anim = Kestrom.Engine.Animation.Animation;
using Kestrom.Percussion.Screens;

namespace Kestrom.Bench.Drawing;

/// <summary>
/// One frame of a busy scene — 500 sprites over four drawing layers (100 of them animated) and 50 text
/// labels on a canvas — stepped through the runtime: every-frame updates, then the draw list. The budget is
/// 1 ms and no allocation per steady frame.
/// </summary>
[MemoryDiagnoser]
public class DrawFrameBenchmark : IDisposable
{
    private HeadlessHost host = null!;
    private SceneRenderer renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DevelopmentBuild = false });
        var rt = host.Runtime;
        FontLibrary.Of(rt).FallbackFile = FindFont();
        renderer = SceneRenderer.Install(rt);
        DrawingLayers.Declare(rt);
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        rt.Add(cam);

        var spin = new AnimationClip("spin") { Loop = true };
        spin.Track("", AnimationProperty.Rotation).Key(0, 0f).Key(2, 360f);
        spin.Track("", AnimationProperty.Color).Key(0, Color.White).Key(1, Color.Gray).Key(2, Color.White);
        string[] layers = { DrawingLayers.Background, DrawingLayers.Drums, DrawingLayers.UI, DrawingLayers.Menu };
        var sprites = new SceneObject("Sprites");
        for (int i = 0; i < 500; i++)
        {
            int n = i;
            var o = sprites.Child($"S{n}");
            o.LocalPosition = new Vector3(-8 + (n % 25) * 0.65f, -4.5f + (n / 25) * 0.45f, n % 7);
            o.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.WhiteBox(0.5f, 0.4f); s.SortingLayerName = layers[n % 4]; s.SortingOrder = n % 3; });
            if (n % 5 == 0) o.AddComponent<Anim>(a => { a.AddClip(spin); a.PlayAutomatically = true; });
        }
        rt.Add(sprites);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>(c => { c.ReferenceHeight = 720; c.SortingLayerName = DrawingLayers.UI; });
        for (int i = 0; i < 50; i++)
        {
            int n = i;
            var l = canvas.Child($"Label{n}");
            l.AddComponent<RectTransform>(r => r.At(new Vector2(0, 1), new Vector2(240, 24), new Vector2(10 + (n % 5) * 250, -10 - (n / 5) * 30), new Vector2(0, 1)));
            l.AddComponent<TextLabel>(t => { t.Text = $"Label {n}: kick snare"; t.FontSize = 16 + n % 3 * 2; t.Alignment = TextAlignment.MiddleLeft; });
        }
        rt.Add(canvas);
        host.Step(10); // starts, atlases, buffers: everything a steady frame reuses
    }

    [Benchmark]
    public int Frame()
    {
        host.Runtime.Step(1.0 / 60.0);
        return renderer.List.Count;
    }

    // BenchmarkDotNet never calls Dispose itself, so the cleanup is the Dispose. The runner it generates derives
    // from this class, which therefore stays unsealed.
    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static string FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var bundled = Path.Combine(dir.FullName, "src", "Percussion", "Resources", "Fonts", "DejaVuSans.ttf");
            if (File.Exists(bundled)) return bundled;
        }
        return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    }
}
