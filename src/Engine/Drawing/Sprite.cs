using System.Numerics;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// A piece of a texture to draw: the texture's resource path (resolved through the runtime's
/// <see cref="TextureCache"/> on first use), the source rectangle in texture pixels (origin top left),
/// pixels per world unit, the pivot (0..1 of the rectangle, from the bottom left) and, for sliced
/// drawing, the border widths in pixels. A sprite without a texture is a flat white rectangle of
/// <see cref="Source"/>'s size, which panels and backdrops tint.
/// </summary>
public sealed class Sprite
{
    private Texture? texture;
    private bool resolved;

    public Sprite(string? texturePath, RectF source, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null)
    {
        TexturePath = texturePath;
        Source = source;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = name ?? texturePath ?? "white";
    }

    /// <summary>A sprite over the whole of a texture already in memory.</summary>
    public static Sprite FromTexture(Texture t, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null) =>
        new(t.Key, new RectF(0, 0, t.Width, t.Height), pixelsPerUnit, pivot, name) { texture = t, resolved = true };

    /// <summary>A flat white rectangle, <paramref name="width"/> x <paramref name="height"/> world units.</summary>
    public static Sprite WhiteBox(float width = 1f, float height = 1f) => new(null, new RectF(0, 0, width * 100f, height * 100f), 100f);

    public string Name { get; set; }
    public string? TexturePath { get; }
    public RectF Source { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }

    /// <summary>Slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>The local rectangle in world units around the pivot.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The texture, or null for a flat sprite or a picture that failed to load.</summary>
    public Texture? GetTexture(Runtime? runtime)
    {
        if (resolved) return texture;
        if (TexturePath is null) { resolved = true; return null; }
        if (runtime is null) return null;
        texture = TextureCache.Of(runtime).Get(TexturePath);
        resolved = true;
        return texture;
    }

    /// <summary>Normalised texture coordinates of the source rectangle: top left (u0, v0), bottom right (u1, v1).</summary>
    public RectF UvRect(Texture? t)
    {
        if (t is null) return new RectF(0, 0, 1, 1);
        return new RectF(Source.X / t.Width, Source.Y / t.Height, Source.Width / t.Width, Source.Height / t.Height);
    }

    public override string ToString() => $"Sprite {Name}";
}
