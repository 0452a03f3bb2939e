namespace Kestrom.Engine.Drawing;

/// <summary>
/// A picture in memory, RGBA 8 bits per channel, straight alpha, rows top to bottom. The backend uploads
/// it by <see cref="Id"/> and uploads it again when <see cref="Version"/> changes (the glyph atlas grows).
/// Game thread only.
/// </summary>
public sealed class Texture
{
    private static int nextId;

    public Texture(string key, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        if (pixels.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size.", nameof(pixels));
        Key = key;
        Width = width;
        Height = height;
        Pixels = pixels;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>The cache key: the resource path, or a name for generated textures.</summary>
    public string Key { get; }
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped when the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (linear) sampling; pixel art and the glyph atlas at its own size may prefer nearest.</summary>
    public bool Linear { get; set; } = true;

    public void MarkChanged() => Version++;

    public override string ToString() => $"Texture {Key} {Width}x{Height}";
}
