namespace Kestrom.Engine.Drawing;

/// <summary>
/// A picture in memory, RGBA 8 bits per channel, straight alpha, rows top to bottom. The backend uploads
/// it by <see cref="Id"/> and uploads it again when <see cref="Version"/> changes (the glyph atlas grows).
/// A picture that can be made again (decoded from its resource) lets go of its pixels once the backend
/// holds its own copy (<see cref="ReleasePixels"/>), and makes them again if they are asked for later.
/// Game thread only.
/// </summary>
public sealed class Texture
{
    private static int nextId;

    private readonly Func<byte[]?>? remake;
    private byte[]? pixels;

    public Texture(string key, int width, int height, byte[] pixels) : this(key, width, height, pixels, null) { }

    /// <param name="remake">Makes the same pixels again (for example by decoding the resource once more);
    /// null when the pixels are the only copy, as for glyph atlases and pictures drawn in code.</param>
    public Texture(string key, int width, int height, byte[] pixels, Func<byte[]?>? remake)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        if (pixels.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size.", nameof(pixels));
        Key = key;
        Width = width;
        Height = height;
        this.pixels = pixels;
        this.remake = remake;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>The cache key: the resource path, or a name for generated textures.</summary>
    public string Key { get; }
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels => pixels ??= Remade();

    /// <summary>Whether the pixels can be made again after <see cref="ReleasePixels"/> (a decoded resource).</summary>
    public bool CanRemake => remake is not null;

    /// <summary>Whether the pixels are in memory now (false after <see cref="ReleasePixels"/>).</summary>
    public bool HasPixels => pixels is not null;

    /// <summary>
    /// The backend has uploaded the pixels and keeps its own copy: a picture that can be made again frees
    /// its memory (the kit's pictures held 35 MB twice over, once here and once in the renderer).
    /// The glyph atlas and other only copies keep theirs.
    /// </summary>
    public void ReleasePixels()
    {
        if (remake is not null) pixels = null;
    }

    private byte[] Remade()
    {
        var again = remake?.Invoke();
        // A resource that vanished or changed size since: transparent pixels of the right size, never a crash.
        return again is not null && again.Length >= Width * Height * 4 ? again : new byte[Width * Height * 4];
    }

    /// <summary>Bumped when the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (linear) sampling; pixel art and the glyph atlas at its own size may prefer nearest.</summary>
    public bool Linear { get; set; } = true;

    public void MarkChanged() => Version++;

    public override string ToString() => $"Texture {Key} {Width}x{Height}";
}
