using System.Numerics;
using Kestrom.Engine.Mathematics;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// What a drawn thing needs while the renderer builds the frame: the list, the camera's world-to-window
/// matrix, the clip rectangle in force and the texture cache. Local rectangles are y up; the matrices map
/// them into window pixels (y down).
/// </summary>
public sealed class DrawContext
{
    private readonly Stack<RectF?> clips = new();

    public DrawContext(Runtime runtime, DrawList list)
    {
        Runtime = runtime;
        List = list;
        Textures = TextureCache.Of(runtime);
    }

    public Runtime Runtime { get; }
    public DrawList List { get; }
    public TextureCache Textures { get; }

    /// <summary>World units to window pixels through the main camera.</summary>
    public Matrix3x2 WorldToScreen { get; set; } = Matrix3x2.Identity;

    public RectF? Clip { get; private set; }

    public void PushClip(RectF rect)
    {
        clips.Push(Clip);
        Clip = Clip is { } c ? c.Intersect(rect) : rect;
    }

    public void PopClip() => Clip = clips.Count > 0 ? clips.Pop() : null;

    public void ResetClip() { clips.Clear(); Clip = null; }

    /// <summary>Adds a quad covering <paramref name="local"/> (y up) under <paramref name="toScreen"/>,
    /// sampling <paramref name="uv"/> (top-left origin, normalised) of the texture.</summary>
    public void Quad(int textureId, in Matrix3x2 toScreen, RectF local, RectF uv, Color color, bool flipX = false, bool flipY = false)
    {
        if (color.A <= 0f) return;
        var tl = Vector2.Transform(new Vector2(local.XMin, local.YMax), toScreen);
        var tr = Vector2.Transform(new Vector2(local.XMax, local.YMax), toScreen);
        var br = Vector2.Transform(new Vector2(local.XMax, local.YMin), toScreen);
        var bl = Vector2.Transform(new Vector2(local.XMin, local.YMin), toScreen);
        if (Clip is { } clip)
        {
            var b = RectF.Bounds(tl, tr, br, bl);
            if (b.XMax < clip.XMin || b.XMin > clip.XMax || b.YMax < clip.YMin || b.YMin > clip.YMax) return;
        }
        ref var c = ref List.Add();
        c.TextureId = textureId;
        c.P0 = tl; c.P1 = tr; c.P2 = br; c.P3 = bl;
        float u0 = uv.XMin, u1 = uv.XMax, v0 = uv.YMin, v1 = uv.YMax;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        c.U0 = u0; c.V0 = v0; c.U1 = u1; c.V1 = v1;
        c.Color = color;
        if (Clip is { } k) { c.HasClip = true; c.Clip = k; }
    }

    /// <summary>A sprite's picture over <paramref name="local"/>; sliced (nine parts, corners unscaled) when
    /// asked and the sprite has borders. <paramref name="unitsPerPixel"/> converts border pixels to local units.</summary>
    public void SpriteQuad(Sprite? sprite, in Matrix3x2 toScreen, RectF local, Color color, bool sliced = false, float unitsPerPixel = 0.01f, bool flipX = false, bool flipY = false)
    {
        var tex = sprite?.GetTexture(Runtime);
        int id = tex?.Id ?? 0;
        if (sprite is not null && sprite.TexturePath is not null && tex is null) return; // failed picture: drawn as nothing, logged once
        var uv = sprite?.UvRect(tex) ?? new RectF(0, 0, 1, 1);
        if (!sliced || sprite is null || sprite.Border == Vector4.Zero || tex is null)
        {
            Quad(id, toScreen, local, uv, color, flipX, flipY);
            return;
        }
        // Nine parts: border widths stay in pixels (scaled to local units), the middle stretches.
        var b = sprite.Border;
        float l = MathF.Min(b.X * unitsPerPixel, local.Width / 2), r = MathF.Min(b.Z * unitsPerPixel, local.Width / 2);
        float bo = MathF.Min(b.Y * unitsPerPixel, local.Height / 2), t = MathF.Min(b.W * unitsPerPixel, local.Height / 2);
        float ul = b.X / tex.Width, ur = b.Z / tex.Width, vt = b.W / tex.Height, vb = b.Y / tex.Height;
        Span<float> xs = stackalloc float[] { local.XMin, local.XMin + l, local.XMax - r, local.XMax };
        Span<float> ys = stackalloc float[] { local.YMin, local.YMin + bo, local.YMax - t, local.YMax };
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + ul, uv.XMax - ur, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMax, uv.YMax - vb, uv.YMin + vt, uv.YMin }; // v grows downwards
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                var lr = new RectF(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                if (lr.Width <= 0 || lr.Height <= 0) continue;
                var ur2 = new RectF(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]);
                Quad(id, toScreen, lr, ur2, color);
            }
    }
}
