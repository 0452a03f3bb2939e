/*
 * Reads Sprites/kit.json and paints the stage it describes into one PNG. Render first turns decor,
 * lights and pads into a flat list of Items in world units, setting each pad's collider aside. It
 * then sorts the list back to front, maps each Item to window pixels with a kit transform for
 * narrow windows, and draws it. Collider outlines and the panel band go on last, over the finished
 * picture, when asked for. The sprites named in the manifest must already be on disk, since
 * nothing is generated here.
 */
using System.Text.Json;
using SkiaSharp;

namespace Kestrom.ArtGen.Preview;

/// <summary>
/// Composes the stage from kit.json the way the game lays it out, so the pictures can be judged
/// together: world to window is px = W/2 + x*k, py = H/2 - y*k with k = H / 10.24.
/// </summary>
public sealed class PreviewRenderer(string resourcesDir)
{
    /// <summary>
    /// Position in this array is the sort key: 0 is drawn behind 1. A layer name not listed gets -1
    /// from Array.IndexOf and so lands behind both.
    /// </summary>
    private static readonly string[] LayerOrder = ["background", "Drums"];

    public sealed record Options(int Width, int Height, bool HiHatOpen, bool Colliders);

    /// <summary>
    /// X and Y are world units before any narrow-window change. Kit says whether that change
    /// applies to the Item.
    /// </summary>
    private sealed record Item(string Sprite, double X, double Y, int Layer, int Order, bool Kit);

    public void Render(string outputPath, Options options)
    {
        // The document has to stay open until the end of the method, because the collider list
        // holds JsonElements that read from it.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(resourcesDir, "Sprites", "kit.json")));
        var root = doc.RootElement;
        double ppu = root.GetProperty("pixelsPerUnit").GetDouble();
        // Window pixels per world unit. A height of 720 gives 720 / 10.24 = 70.3125, half of
        // Units.PixelsPerUnit.
        double k = options.Height / (double)Units.ViewHeight;
        double aspect = options.Width / (double)options.Height;
        // Narrow windows shrink the kit and shift it right; the stage and its lights stay.
        bool narrow = aspect <= 1.35;
        // 1024x768 has an aspect of 1.333 and counts as narrow; 1280x720 has 1.778 and does not.
        double kitScale = narrow ? 0.9 : 1.0, kitShift = narrow ? 0.6 : 0.0;

        var items = new List<Item>();
        foreach (var d in root.GetProperty("decor").EnumerateArray())
        {
            var (x, y) = Pair(d.GetProperty("position"));
            string layer = d.GetProperty("layer").GetString()!;
            // Decor moves with the kit only when it sits on the Drums layer, while lights below
            // stay put whatever their layer.
            items.Add(new Item(d.GetProperty("sprite").GetString()!, x, y, Array.IndexOf(LayerOrder, layer), d.GetProperty("order").GetInt32(), layer == "Drums"));
        }

        foreach (var l in root.GetProperty("lights").EnumerateArray())
        {
            var (x, y) = Pair(l.GetProperty("position"));
            items.Add(new Item(l.GetProperty("sprite").GetString()!, x, y, Array.IndexOf(LayerOrder, l.GetProperty("layer").GetString()), l.GetProperty("order").GetInt32(), false));
        }

        var colliders = new List<(double X, double Y, JsonElement Shape)>();
        foreach (var pad in root.GetProperty("pads").EnumerateObject())
        {
            var p = pad.Value;
            var (x, y) = Pair(p.GetProperty("position"));
            int drums = Array.IndexOf(LayerOrder, "Drums");
            items.Add(new Item(p.GetProperty("sprite").GetString()!, x, y, drums, p.GetProperty("order").GetInt32(), true));
            if (p.TryGetProperty("downSprite", out var down))
            {
                // A pad with a downSprite must carry the offset for the chosen hi-hat state;
                // GetProperty throws when it is absent.
                var (dx, dy) = Pair(p.GetProperty(options.HiHatOpen ? "downOffsetOpen" : "downOffsetClosed"));
                items.Add(new Item(down.GetString()!, x + dx, y + dy, drums, p.GetProperty("downOrder").GetInt32(), true));
            }

            var (lx, ly) = Pair(p.GetProperty("labelOffset"));
            items.Add(new Item(p.GetProperty("label").GetString()!, x + lx, y + ly, drums, p.GetProperty("labelOrder").GetInt32(), true));
            colliders.Add((x, y, p.GetProperty("collider")));
        }

        var sprites = root.GetProperty("sprites");
        var cache = new Dictionary<string, SKImage>();
        using var surface = SKSurface.Create(new SKImageInfo(options.Width, options.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);

        // OrderBy is stable, so Items with equal layer and order keep the order they were added
        // in: decor, then lights, then pads.
        foreach (var item in items.OrderBy(i => i.Layer).ThenBy(i => i.Order))
        {
            var info = sprites.GetProperty(item.Sprite);
            if (!cache.TryGetValue(item.Sprite, out var image))
            {
                image = SKImage.FromEncodedData(Path.Combine(resourcesDir, info.GetProperty("file").GetString()!));
                cache[item.Sprite] = image;
            }

            var (pivotX, pivotY) = Pair(info.GetProperty("pivot"));
            double scale = item.Kit ? kitScale : 1.0;
            // Scaling is about the world origin and the shift comes after it, unscaled. In a
            // narrow window a kit x of 2 becomes 2 * 0.9 + 0.6 = 2.4.
            double wx = item.Kit ? item.X * scale + kitShift : item.X, wy = item.Kit ? item.Y * scale : item.Y;
            double w = image.Width / ppu * k * scale, h = image.Height / ppu * k * scale;
            double left = options.Width / 2.0 + wx * k - pivotX * w;
            // The pivot is a fraction measured from the bottom left, while canvas y grows
            // downwards, hence 1 - pivotY. A pivotY of 0 puts the picture's bottom edge on the
            // point, and 1 its top edge.
            double top = options.Height / 2.0 - wy * k - (1 - pivotY) * h;
            if (item.Sprite == "Background" && w < options.Width)
            {
                // The stage is wide enough for 21:9; anything wider gets it stretched.
                left = 0;
                w = options.Width;
            }

            canvas.DrawImage(image, new SKRect((float)left, (float)top, (float)(left + w), (float)(top + h)), sampling, null);
        }

        if (options.Colliders)
        {
            using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0, 255, 120, 220) };
            foreach (var (x, y, shape) in colliders)
            {
                var (cx, cy) = Pair(shape.GetProperty("center"));
                // The same transform as for kit sprites, with the collider's centre offset added
                // before scaling, so the outlines stay on the pads in narrow windows too.
                double px = options.Width / 2.0 + ((x + cx) * kitScale + kitShift) * k;
                double py = options.Height / 2.0 - (y + cy) * kitScale * k;
                if (shape.GetProperty("type").GetString() == "circle")
                {
                    canvas.DrawCircle((float)px, (float)py, (float)(shape.GetProperty("radius").GetDouble() * kitScale * k), outline);
                }
                else
                {
                    var (sw, sh) = Pair(shape.GetProperty("size"));
                    float hw = (float)(sw * kitScale * k / 2), hh = (float)(sh * kitScale * k / 2);
                    canvas.DrawRect(new SKRect((float)px - hw, (float)py - hh, (float)px + hw, (float)py + hh), outline);
                }
            }

            // The band the top panel will cover.
            using var band = new SKPaint { Style = SKPaintStyle.Fill, Color = new SKColor(255, 255, 255, 40) };
            // The band runs from the top of the view, at 5.12 units, down to 3.7. That is 1.42
            // units, or about 100 pixels at a height of 720.
            canvas.DrawRect(new SKRect(0, 0, options.Width, (float)((Units.ViewHeight / 2 - 3.7) * k)), band);
        }

        // Several Items may share one cached image, so images are released only after the last
        // draw.
        foreach (var image in cache.Values)
        {
            image.Dispose();
        }

        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        // GetFullPath gives a bare file name such as out.png a parent directory; without it the
        // directory would be an empty string and CreateDirectory would throw.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputPath))!);
        File.WriteAllBytes(outputPath, data.ToArray());
    }

    private static (double, double) Pair(JsonElement e) => (e[0].GetDouble(), e[1].GetDouble());
}
