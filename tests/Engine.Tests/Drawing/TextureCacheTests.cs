/*
 * Checks how the texture cache answers for sound, missing and damaged pictures, and when a texture
 * gives up its pixels. The constructor writes one good and one broken PNG below the first host's
 * temp directory, then opens a second host whose resource store reads them. The tests use the
 * second host's cache.
 */
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;

namespace Kestrom.Engine.Tests.Drawing;

public sealed class TextureCacheTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HeadlessHost files;

    public TextureCacheTests()
    {
        var dir = Path.Combine(host.TempDirectory, "res", "Sprites");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Dot.png"), TinyPng.Make(3, 2, (x, y) => (byte)(x * 80), 128, 255, 255));
        // Only the first four bytes match the PNG signature, so the file is found but cannot be
        // decoded.
        File.WriteAllBytes(Path.Combine(dir, "Broken.png"), [137, 80, 78, 71, 1, 2, 3]);
        files = new HeadlessHost(new HeadlessHostOptions { Resources = new Resources.FileResourceStore(Path.Combine(host.TempDirectory, "res")) });
    }

    public void Dispose()
    {
        files.Dispose();
        host.Dispose();
    }

    [Fact]
    public void PrefetchedPicturesAnswerAsLoadedOnesDoIncludingTheMissingAndTheDamaged()
    {
        var cache = TextureCache.Of(files.Runtime);
        cache.Prefetch(["Sprites/Dot", "Sprites/Nothing", "Sprites/Broken", "Sprites/Dot"]);
        var t = cache.Get("Sprites/Dot");
        Assert.NotNull(t);
        Assert.Same(t, cache.Get("Sprites/Dot"));
        Assert.Equal(new byte[] { 160, 128, 255, 255 }, t!.Pixels.AsSpan(8, 4).ToArray());
        Assert.Null(cache.Get("Sprites/Nothing"));
        Assert.Null(cache.Get("Sprites/Broken"));
        Assert.True(files.Logged("\"Sprites/Nothing\" is not among the resources"));
        Assert.True(files.Logged("\"Sprites/Broken\" could not be decoded"));
        // Dot was asked for twice but makes one texture, and the two failures add none.
        Assert.Single(cache.All);
    }

    [Fact]
    public void ADecodedPictureLetsGoOfItsPixelsAfterUploadAndDecodesThemAgainWhenAskedButAnOnlyCopyKeepsThem()
    {
        var cache = TextureCache.Of(files.Runtime);
        var t = cache.Get("Sprites/Dot")!;
        t.ReleasePixels();
        Assert.False(t.HasPixels);
        // Reading Pixels after the release decodes the picture again, which is why HasPixels turns
        // true below.
        Assert.Equal(new byte[] { 160, 128, 255, 255 }, t.Pixels.AsSpan(8, 4).ToArray());
        Assert.True(t.HasPixels);

        var drawn = cache.Register("made-in-code", 2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        drawn.ReleasePixels();
        // This texture has no resource to be decoded from again, so ReleasePixels leaves its bytes
        // in place.
        Assert.True(drawn.HasPixels);
        Assert.Equal(5, drawn.Pixels[4]);
    }
}
