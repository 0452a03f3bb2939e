/*
 * Turns a finished KitDesign and a list of clips into one JSON tree and returns its text, leaving
 * the caller to store it. Sprites, pads and clips become objects keyed by name, while decor and
 * lights become arrays that keep their order. Coordinates pass through Pair or CompactJson.Round,
 * which cut them to four decimals. Pads refer to sprites, labels and clips by name alone.
 */
using System.Text.Json.Nodes;
using Kestrom.ArtGen.Painting;

namespace Kestrom.ArtGen.Layout;

/// <summary>Builds kit.json: sprites, pads with their colliders and labels, decor, lights, clips.</summary>
public static class Manifest
{
    public static string Build(KitDesign design, IReadOnlyList<Clip> clips)
    {
        var sprites = new JsonObject();
        foreach (var s in design.Sprites)
        {
            // Assigning by name means a second sprite with the same name would replace the first
            // instead of failing.
            sprites[s.Name] = new JsonObject
            {
                ["file"] = s.FileName,
                ["pivot"] = Pair(s.Pivot.X, s.Pivot.Y),
                ["size"] = new JsonArray(s.Width, s.Height),
            };
        }

        var pads = new JsonObject();
        foreach (var p in design.Pads)
        {
            var pad = new JsonObject
            {
                ["sprite"] = p.Sprite,
                ["position"] = Pair(p.Position),
                ["order"] = p.Order,
                ["label"] = p.Label,
                ["labelOffset"] = Pair(p.LabelOffset),
                ["labelOrder"] = p.LabelOrder,
                ["collider"] = Collider(p.Collider),
                ["clip"] = p.Clip,
            };
            // These keys exist only for a pad with a lower plate, so a reader must treat them as
            // optional.
            if (p.Down is { } down)
            {
                pad["downSprite"] = down.Sprite;
                pad["downOffsetClosed"] = Pair(down.OffsetClosed);
                pad["downOffsetOpen"] = Pair(down.OffsetOpen);
                pad["downOrder"] = down.Order;
                pad["openClip"] = p.OpenClip;
                pad["closedClip"] = p.ClosedClip;
            }

            pads[p.Name] = pad;
        }

        var decor = new JsonArray();
        foreach (var d in design.Decor)
        {
            decor.Add(Placed(d));
        }

        var lights = new JsonArray();
        foreach (var l in design.Lights)
        {
            lights.Add(Placed(l));
        }

        var clipNodes = new JsonObject();
        foreach (var clip in clips)
        {
            var tracks = new JsonArray();
            foreach (var t in clip.Tracks)
            {
                var keys = new JsonArray();
                foreach (var key in t.Keys)
                {
                    // Rounding after the float widens to double removes its tail: 0.1f becomes
                    // 0.10000000149 and is stored as 0.1.
                    keys.Add(new JsonArray([.. key.Select(v => (JsonNode)CompactJson.Round(v))]));
                }

                tracks.Add(new JsonObject { ["path"] = t.Path, ["property"] = t.Property, ["keys"] = keys });
            }

            clipNodes[clip.Name] = new JsonObject { ["length"] = CompactJson.Round(clip.Length), ["tracks"] = tracks };
        }

        var root = new JsonObject
        {
            ["pixelsPerUnit"] = (double)Units.PixelsPerUnit,
            ["sprites"] = sprites,
            ["pads"] = pads,
            ["decor"] = decor,
            ["lights"] = lights,
            ["particle"] = KitDesign.Particle,
            ["setIcons"] = new JsonArray([.. KitDesign.SetIcons.Select(s => (JsonNode)s)]),
            ["clips"] = clipNodes,
        };
        return CompactJson.Write(root);
    }

    private static JsonObject Placed(PlacedSprite s) => new()
    {
        ["sprite"] = s.Sprite,
        ["position"] = Pair(s.Position),
        ["layer"] = s.Layer,
        ["order"] = s.Order,
    };

    /// <summary>
    /// The type string tells a reader whether radius or size follows. A new collider kind needs a
    /// case here and in both switches of ColliderCheck.
    /// </summary>
    private static JsonObject Collider(Collider c) => c switch
    {
        CircleCollider circle => new JsonObject { ["type"] = "circle", ["center"] = Pair(circle.Center), ["radius"] = CompactJson.Round(circle.Radius) },
        BoxCollider box => new JsonObject { ["type"] = "box", ["center"] = Pair(box.Center), ["size"] = Pair(box.Size) },
        _ => throw new InvalidOperationException("Unknown collider."),
    };

    private static JsonArray Pair(Vec v) => Pair(v.X, v.Y);

    /// <summary>
    /// Returns a new array on each call, which matters because a JsonNode can have only one parent.
    /// </summary>
    private static JsonArray Pair(double x, double y) => new(CompactJson.Round(x), CompactJson.Round(y));
}
