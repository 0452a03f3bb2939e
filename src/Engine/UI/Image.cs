using System.Numerics;
using Kestrom.Engine.Drawing;

namespace Kestrom.Engine.UI;

/// <summary>A sprite (or, without one, a flat colour) over the rectangle; sliced keeps the sprite's borders
/// at their pixel size, <see cref="PixelsPerUnit"/> canvas pixels per canvas unit.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public bool Sliced { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>Sprite pixels per canvas unit for sliced borders.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    protected internal override void DrawGraphic(DrawContext context, RectF rect, in Matrix3x2 toScreen)
    {
        if (PreserveAspect && Sprite is not null && Sprite.Source.Height > 0 && rect.Height > 0)
        {
            float aspect = Sprite.Source.Width / Sprite.Source.Height;
            float w = rect.Width, h = rect.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new RectF(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
        }
        context.SpriteQuad(Sprite, toScreen, rect, Color, Sliced, 1f / PixelsPerUnit);
    }
}
