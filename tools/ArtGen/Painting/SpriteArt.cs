using SkiaSharp;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// One picture of the kit. It is drawn in world units with y pointing down and the origin at the
/// pivot; <see cref="Left"/>..<see cref="Bottom"/> bound the drawing in those units.
/// </summary>
public sealed class SpriteArt
{
    public SpriteArt(string name, float left, float top, float right, float bottom, Action<SKCanvas> draw)
    {
        Name = name;
        Draw = draw;
        float ppu = Units.PixelsPerUnit;
        // Whole pixels, with the pivot on a pixel corner, so the art never lands half a pixel off.
        PivotPixelX = (int)MathF.Ceiling(-left * ppu);
        PivotPixelY = (int)MathF.Ceiling(-top * ppu);
        Width = PivotPixelX + (int)MathF.Ceiling(right * ppu);
        Height = PivotPixelY + (int)MathF.Ceiling(bottom * ppu);
    }

    public string Name { get; }
    public Action<SKCanvas> Draw { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pivot in pixels from the top-left corner.</summary>
    public int PivotPixelX { get; }
    public int PivotPixelY { get; }

    /// <summary>Pivot as the manifest states it: fractions of the size, y measured from the bottom.</summary>
    public (double X, double Y) Pivot => (
        Math.Round((double)PivotPixelX / Width, 4),
        Math.Round((double)(Height - PivotPixelY) / Height, 4));

    public string FileName => $"Sprites/{Name}.png";

    public SKBitmap Render()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(PivotPixelX, PivotPixelY);
        canvas.Scale(Units.PixelsPerUnit);
        Draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>PNG with straight alpha (the encoder un-premultiplies), maximum zlib effort.</summary>
    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels() ?? throw new InvalidOperationException("Bitmap has no pixels.");
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed.");
        return data.ToArray();
    }
}
