using Kestrom.Engine.Drawing;

namespace Kestrom.Percussion.GUI.Gallery;

/// <summary>Pictures the gallery draws in code (white shapes that sprites tint), so it needs no art files.</summary>
public static class GalleryTextures
{
    /// <summary>A white rounded rectangle with soft edges.</summary>
    public static Texture RoundedRect(TextureCache cache, string key, int w, int h, float radius)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                Put(px, (y * w + x) * 4, a);
            }
        return cache.Register(key, w, h, px);
    }

    /// <summary>A white disc; <paramref name="soft"/> fades it from the centre (particles, glows).</summary>
    public static Texture Disc(TextureCache cache, string key, int size, bool soft)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = soft ? Math.Clamp(1f - d / r, 0f, 1f) : Math.Clamp(r - d, 0f, 1f);
                Put(px, (y * size + x) * 4, a);
            }
        return cache.Register(key, size, size, px);
    }

    /// <summary>A tick mark in a box outline (checked) or the box alone.</summary>
    public static Texture CheckBox(TextureCache cache, string key, int size, bool tick)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = 0;
                int edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                if (edge < size / 12) a = 1;
                if (tick)
                {
                    // Two strokes: down-right from the left, then up-right to the top corner.
                    float u = x / (float)size, v = y / (float)size;
                    float d1 = DistToSegment(u, v, 0.22f, 0.52f, 0.42f, 0.74f);
                    float d2 = DistToSegment(u, v, 0.42f, 0.74f, 0.80f, 0.28f);
                    a = MathF.Max(a, Math.Clamp((0.07f - MathF.Min(d1, d2)) * size, 0f, 1f));
                }
                Put(px, (y * size + x) * 4, a);
            }
        return cache.Register(key, size, size, px);
    }

    private static float DistToSegment(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - (ax + t * vx), dy = py - (ay + t * vy);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static void Put(byte[] px, int o, float a)
    {
        px[o] = 255; px[o + 1] = 255; px[o + 2] = 255;
        px[o + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
    }
}
