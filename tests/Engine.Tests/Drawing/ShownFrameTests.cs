/*
 * Checks when ShownFrame takes a newly built draw list for the one it last remembered. The
 * constructor sets up a camera and one sprite over a texture registered from code.
 * NextFrameSkipped steps the host, compares and then remembers, so each call answers for what
 * changed since the call before. A change must give false, and the next still frame true again.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Tests.Drawing;

/// <summary>The backend's "same frame as on screen" check, which lets a still kit skip drawing.</summary>
public sealed class ShownFrameTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneRenderer renderer;
    private readonly ShownFrame shown = new();
    private readonly Texture bar;
    private readonly SceneObject barObject;

    public ShownFrameTests()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        host.Runtime.Add(cam);
        renderer = SceneRenderer.Install(host.Runtime);
        // Four by one pixels of four bytes each take 16 bytes.
        bar = TextureCache.Of(host.Runtime).Register("progress", 4, 1, new byte[16]);
        barObject = new SceneObject("Bar");
        barObject.AddComponent<SpriteRenderer>(s => s.Sprite = Sprite.FromTexture(bar, 100f));
        host.Runtime.Add(barObject);
    }

    public void Dispose() => host.Dispose();

    /// <summary>Steps a frame and says whether the backend would skip it, then shows it.</summary>
    private bool NextFrameSkipped()
    {
        host.Step();
        // The comparison has to come before Remember, or the list would be compared with itself.
        bool same = shown.Matches(renderer.List);
        shown.Remember(renderer.List);
        return same;
    }

    [Fact]
    public void AStillFrameIsSkippedAndAMovedSpriteIsNot()
    {
        Assert.False(NextFrameSkipped()); // nothing shown yet
        Assert.True(NextFrameSkipped());
        barObject.LocalPosition = new Vector3(0.5f, 0, 0);
        Assert.False(NextFrameSkipped());
        Assert.True(NextFrameSkipped());
    }

    [Fact]
    public void ATexturePaintedInPlaceIsDrawnAgainThoughEveryCommandIsTheSame()
    {
        // This call only gives the check a frame to remember, so its answer is ignored.
        NextFrameSkipped();
        Assert.True(NextFrameSkipped());

        bar.Pixels[0] = 255; // the progress bar fills a little
        // The sprite keeps the same texture object, so MarkChanged has to report that its bytes
        // differ.
        bar.MarkChanged();
        Assert.False(NextFrameSkipped());
        Assert.True(NextFrameSkipped());
    }

    [Fact]
    public void ANewBackgroundSizeOrPixelDensityIsDrawnAgain()
    {
        NextFrameSkipped();
        Camera.MainOf(host.Runtime)!.BackgroundColor = new Color(0.3f, 0.1f, 0.1f);
        Assert.False(NextFrameSkipped());
        host.Runtime.Screen.Resize(1000, 700);
        Assert.False(NextFrameSkipped());
        host.Runtime.Screen.PixelDensity = 2f;
        Assert.False(NextFrameSkipped());
        Assert.True(NextFrameSkipped());
        shown.Forget();
        // After Forget there is nothing to compare with, so even an unchanged frame is drawn.
        Assert.False(NextFrameSkipped());
    }
}
