/*
 * Renders a PNG contact sheet of the clips described in Sprites/kit.json. Render first lists the
 * pad and clip pairs as rows, then fills each cell by evaluating the clip at that column's time,
 * putting the pose on the canvas and drawing the pictures. Poses stay in world terms, y up, until
 * they are applied to the canvas. Canvas saves and restores are nested, so a child picture and the
 * label follow the pad's own pose. Loaded images are kept by sprite name for the whole render.
 */
using System.Text.Json;
using SkiaSharp;

namespace Kestrom.ArtGen.Preview;

/// <summary>
/// One row per pad, one column per moment of its hit clip: a quick check that the clips move the
/// pictures the way they should. Keys are interpolated linearly; rotation is counter-clockwise in
/// degrees, position keys are offsets from rest, scale multiplies.
/// </summary>
public sealed class ClipSheet(string resourcesDir)
{
    /// <summary>
    /// Must be at least 2, since the time step divides by Columns - 1.
    /// </summary>
    private const int Columns = 8;
    private const int Cell = 260;
    /// <summary>
    /// World units across a cell: 260 pixels over 3.6 units is about 72 pixels per unit.
    /// </summary>
    private const float CellUnits = 3.6f;

    private sealed record Pose(float X, float Y, float Rotation, float ScaleX, float ScaleY);

    public void Render(string outputPath)
    {
        // The rows hold JsonElements that read from this document, so it has to stay open until
        // the last cell is drawn.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(resourcesDir, "Sprites", "kit.json")));
        var root = doc.RootElement;
        float ppu = (float)root.GetProperty("pixelsPerUnit").GetDouble();
        var rows = new List<(string Pad, JsonElement PadInfo, string Clip)>();
        foreach (var pad in root.GetProperty("pads").EnumerateObject())
        {
            // A pad with an openClip takes two rows and must also have a closedClip; other pads
            // take one row from clip.
            if (pad.Value.TryGetProperty("openClip", out var open))
            {
                rows.Add((pad.Name, pad.Value, open.GetString()!));
                rows.Add((pad.Name, pad.Value, pad.Value.GetProperty("closedClip").GetString()!));
            }
            else
            {
                rows.Add((pad.Name, pad.Value, pad.Value.GetProperty("clip").GetString()!));
            }
        }

        using var surface = SKSurface.Create(new SKImageInfo(Columns * Cell, rows.Count * Cell));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(30, 28, 44));
        using var grid = new SKPaint { Style = SKPaintStyle.Stroke, Color = new SKColor(70, 70, 90), StrokeWidth = 1 };
        using var guide = new SKPaint { Style = SKPaintStyle.Stroke, Color = new SKColor(255, 80, 80, 120), StrokeWidth = 1 };
        using var font = new SKFont(SKTypeface.Default, 14);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var images = new Dictionary<string, SKImage>();
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);

        for (int row = 0; row < rows.Count; row++)
        {
            var (padName, pad, clipName) = rows[row];
            var clip = root.GetProperty("clips").GetProperty(clipName);
            float length = (float)clip.GetProperty("length").GetDouble();
            for (int col = 0; col < Columns; col++)
            {
                // The first column shows time 0 and the last the clip's end: a length of 0.7 s
                // gives steps of 0.1 s.
                float t = length * col / (Columns - 1);
                var cellRect = new SKRect(col * Cell, row * Cell, (col + 1) * Cell, (row + 1) * Cell);
                canvas.DrawRect(cellRect, grid);
                canvas.Save();
                // Keeps a picture that swings wide out of the neighbouring cells.
                canvas.ClipRect(cellRect);
                float k = Cell / CellUnits;
                canvas.Translate(cellRect.MidX, cellRect.MidY);
                canvas.DrawLine(-Cell, 0, Cell, 0, guide);
                canvas.DrawLine(0, -Cell, 0, Cell, guide);
                // Scaled only after the guides are drawn, so those stay thin pixel lines; from
                // here on coordinates are world units.
                canvas.Scale(k, k);

                var sprite = Evaluate(clip, "", t);
                canvas.Save();
                Apply(canvas, sprite);
                if (pad.TryGetProperty("downSprite", out var down))
                {
                    // The clip name tells which rest offset applies, so a pad with a downSprite
                    // needs openClip and both offsets.
                    bool open = clipName == pad.GetProperty("openClip").GetString();
                    var offset = pad.GetProperty(open ? "downOffsetOpen" : "downOffsetClosed");
                    var child = Evaluate(clip, "DownSprite", t);
                    canvas.Save();
                    canvas.Translate((float)offset[0].GetDouble(), -(float)offset[1].GetDouble());
                    Apply(canvas, child);
                    // Drawn before the pad's main sprite, so it lies behind it.
                    Draw(canvas, root, down.GetString()!, ppu, images, sampling);
                    canvas.Restore();
                }

                Draw(canvas, root, pad.GetProperty("sprite").GetString()!, ppu, images, sampling);
                var label = pad.GetProperty("labelOffset");
                // The child's transform is already restored, so the label is placed relative to
                // the pad and moves with it.
                canvas.Translate((float)label[0].GetDouble(), -(float)label[1].GetDouble());
                Draw(canvas, root, pad.GetProperty("label").GetString()!, ppu, images, sampling);
                canvas.Restore();
                canvas.Restore();
                canvas.DrawText($"{clipName} {t:0.000}s", cellRect.Left + 6, cellRect.Top + 18, SKTextAlign.Left, font, ink);
            }
        }

        // The surface is a raster one, so the pixels are already painted and the images can go
        // before the snapshot is taken.
        foreach (var image in images.Values)
        {
            image.Dispose();
        }

        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(outputPath, data.ToArray());
    }

    /// <summary>
    /// Canvas transforms act on the picture in reverse order of the calls: it is scaled along its
    /// own axes, turned about its pivot, then moved.
    /// </summary>
    private static void Apply(SKCanvas canvas, Pose pose)
    {
        // World y is up and rotation counter-clockwise; the canvas has y down.
        canvas.Translate(pose.X, -pose.Y);
        canvas.RotateDegrees(-pose.Rotation);
        canvas.Scale(pose.ScaleX, pose.ScaleY);
    }

    private void Draw(SKCanvas canvas, JsonElement root, string name, float ppu, Dictionary<string, SKImage> images, SKSamplingOptions sampling)
    {
        var info = root.GetProperty("sprites").GetProperty(name);
        if (!images.TryGetValue(name, out var image))
        {
            image = SKImage.FromEncodedData(Path.Combine(resourcesDir, info.GetProperty("file").GetString()!));
            images[name] = image;
        }

        float w = image.Width / ppu, h = image.Height / ppu;
        var pivot = info.GetProperty("pivot");
        // Puts the pivot on the canvas origin. Pivots are fractions measured from the bottom left,
        // hence 1 - y: a picture 2 units high with pivot y 0.25 runs from -1.5 to 0.5.
        float left = -(float)pivot[0].GetDouble() * w, top = -(1f - (float)pivot[1].GetDouble()) * h;
        canvas.DrawImage(image, new SKRect(left, top, left + w, top + h), sampling, null);
    }

    private static Pose Evaluate(JsonElement clip, string path, float t)
    {
        // Starts at rest, so a property without a track stays unchanged. If two tracks share a
        // path and property, the later one wins.
        var pose = new Pose(0f, 0f, 0f, 1f, 1f);
        foreach (var track in clip.GetProperty("tracks").EnumerateArray())
        {
            if (track.GetProperty("path").GetString() != path)
            {
                continue;
            }

            float[] v = Sample(track.GetProperty("keys"), t);
            pose = track.GetProperty("property").GetString() switch
            {
                "position" => pose with { X = v[0], Y = v[1] },
                "rotation" => pose with { Rotation = v[0] },
                "scale" => pose with { ScaleX = v[0], ScaleY = v[1] },
                _ => pose,
            };
        }

        return pose;
    }

    /// <summary>
    /// Each key is a time followed by its values, and the result holds the values alone. Keys must
    /// be in ascending time and there must be at least one; times outside their range hold the
    /// first or last key.
    /// </summary>
    private static float[] Sample(JsonElement keys, float t)
    {
        var list = keys.EnumerateArray().Select(k => k.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray()).ToList();
        if (t <= list[0][0])
        {
            return list[0][1..];
        }

        for (int i = 1; i < list.Count; i++)
        {
            if (t <= list[i][0])
            {
                // Here t lies strictly after the previous key, so the divisor is above zero even
                // when two keys share a time. Between 0 at 0.1 s and 10 at 0.3 s, t = 0.15 gives u
                // = 0.25 and the value 2.5.
                float u = (t - list[i - 1][0]) / (list[i][0] - list[i - 1][0]);
                return list[i].Skip(1).Select((v, j) => list[i - 1][j + 1] + (v - list[i - 1][j + 1]) * u).ToArray();
            }
        }

        return list[^1][1..];
    }
}
