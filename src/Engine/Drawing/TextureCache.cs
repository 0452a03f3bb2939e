using Kestrom.Engine.Diagnostics;
using StbImageSharp;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// Textures by resource path, decoded once from PNG resources with StbImageSharp; generated textures
/// (glyph atlases, pictures made in code) are registered under a name of their own. A missing or damaged
/// picture is logged once and answers null, so the object draws nothing rather than crashing the frame.
/// Game thread only; <see cref="Prefetch"/> hands the decoding itself to worker threads.
/// </summary>
public sealed class TextureCache
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Texture?> byKey = new(StringComparer.Ordinal);
    private readonly List<Texture> all = new();
    private readonly Dictionary<string, Task<Texture?>> decoding = new(StringComparer.Ordinal);

    public TextureCache(Runtime runtime) => this.runtime = runtime;

    /// <summary>The cache of a runtime, created on first use.</summary>
    public static TextureCache Of(Runtime runtime)
    {
        return runtime.ServiceOrAdd(r => new TextureCache(r));
    }

    /// <summary>Every texture loaded or registered so far (the backend uploads from here).</summary>
    public IReadOnlyList<Texture> All => all;

    /// <summary>Raised when a texture joins the cache.</summary>
    public event Action<Texture>? Added;

    public Texture? Get(string path)
    {
        if (byKey.TryGetValue(path, out var t)) return t;
        // A picture still decoding on a worker is waited for: the caller needs it now.
        t = decoding.Remove(path, out var pending) ? pending.GetAwaiter().GetResult() : Load(path);
        byKey[path] = t;
        if (t is not null) { all.Add(t); Added?.Invoke(t); }
        return t;
    }

    /// <summary>
    /// Starts decoding pictures on worker threads, so a scene's pictures decode side by side while the window
    /// opens and the scene is built, instead of one after another inside its first frame. Decoding costs a
    /// large picture far more than reading it (the kit's backdrop took 150 ms alone); a later
    /// <see cref="Get"/> waits only for what is not yet done. Paths already loaded or under way are skipped.
    /// </summary>
    public void Prefetch(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            if (byKey.ContainsKey(path) || decoding.ContainsKey(path)) continue;
            decoding[path] = Task.Run(() => Load(path));
        }
    }

    public Texture Register(string key, int width, int height, byte[] rgba)
    {
        var t = new Texture(key, width, height, rgba);
        byKey[key] = t;
        all.Add(t);
        Added?.Invoke(t);
        return t;
    }

    public Texture? Find(int id)
    {
        foreach (var t in all) if (t.Id == id) return t;
        return null;
    }

    // The same picture once more, after its pixels were released; null when it is gone or damaged now.
    private byte[]? Decode(string path)
    {
        try
        {
            var bytes = runtime.Resources.LoadBytes(path);
            return bytes is null ? null : ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha).Data;
        }
        catch (Exception e)
        {
            Logger.Error($"Picture \"{path}\" could not be decoded again: {e.Message}");
            return null;
        }
    }

    private Texture? Load(string path)
    {
        var bytes = runtime.Resources.LoadBytes(path);
        if (bytes is null)
        {
            Logger.Error($"Picture \"{path}\" is not among the resources.");
            return null;
        }
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(path, img.Width, img.Height, img.Data, () => Decode(path));
        }
        catch (Exception e)
        {
            Logger.Error($"Picture \"{path}\" could not be decoded: {e.Message}");
            return null;
        }
    }
}
