/*
 * Parses the kit's JSON into records that the scene builders read. Load fetches the text and hands
 * it to Parse, which copies every value out of the document before returning; Sprite and Clip then
 * resolve the names the records carry. Those names are not cross-checked while parsing, so a pad
 * that names an absent picture or clip fails only when it is looked up. Sprites are created on
 * first request and kept per layout instance, so pass one layout around to share them.
 */
using System.Numerics;
using System.Text.Json;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Resources;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// The kit's art layout as the art generator writes it ("Sprites/kit.json"): pictures with their pivots,
/// where each pad goes with its drawing order, label, collider and hit clip, the decor and stage lights,
/// the sound-set icons and the hit clips. World units, y up, origin at the view's centre.
/// </summary>
public sealed class KitLayout
{
    public const string ResourcePath = "Sprites/kit.json";

    public sealed record SpriteInfo(string File, Vector2 Pivot, Vector2 SizePixels);

    /// <summary>
    /// Radius counts only for a circle and Size only for a box; Parse leaves the other at zero.
    /// </summary>
    public sealed record ColliderInfo(bool IsCircle, Vector2 Center, float Radius, Vector2 Size);

    /// <summary>
    /// DownSprite, OpenClip and ClosedClip are null when a pad lacks them, and callers test for
    /// that; DownOrder is then usually 0. Sprite, Label and Clip are required names.
    /// </summary>
    public sealed record PadInfo(
        string Name, string Sprite, Vector2 Position, int Order, string Label, Vector2 LabelOffset, int LabelOrder,
        ColliderInfo Collider, string Clip, string? DownSprite, int DownOrder, string? OpenClip, string? ClosedClip);

    public sealed record PlacedInfo(string Sprite, Vector2 Position, string Layer, int Order);

    /// <summary>
    /// A plain dictionary that Sprite fills as it goes, so calls to Sprite must not overlap on
    /// several threads.
    /// </summary>
    private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);

    private KitLayout() { }

    public float PixelsPerUnit { get; private init; }
    public IReadOnlyDictionary<string, SpriteInfo> Sprites { get; private init; } = new Dictionary<string, SpriteInfo>();
    public IReadOnlyDictionary<string, PadInfo> Pads { get; private init; } = new Dictionary<string, PadInfo>();
    public IReadOnlyList<PlacedInfo> Decor { get; private init; } = [];
    public IReadOnlyList<PlacedInfo> Lights { get; private init; } = [];
    public IReadOnlyList<string> SetIcons { get; private init; } = [];
    public IReadOnlyDictionary<string, AnimationClip> Clips { get; private init; } = new Dictionary<string, AnimationClip>();

    /// <summary>Reads the layout from the resources; a missing or malformed file is an error that names it.</summary>
    public static KitLayout Load(IResourceStore resources)
    {
        // Checked outside the try, so this message is not wrapped a second time as "cannot be
        // read".
        var text = resources.LoadText(ResourcePath)
            ?? throw new InvalidOperationException($"The kit's layout \"{ResourcePath}\" is not among the resources.");
        try
        {
            return Parse(text);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // JsonException means broken syntax, KeyNotFoundException a missing property,
            // InvalidOperationException a value of the wrong kind, and FormatException a number
            // such as 1.5 for an order, or a track property that Clip rejects.
            throw new InvalidOperationException($"The kit's layout \"{ResourcePath}\" cannot be read: {e.Message}", e);
        }
    }

    public static KitLayout Parse(string json)
    {
        // The elements are views into this document and die with it, so everything returned must
        // be copied out first; that is why the lists end in ToArray and are not left as lazy
        // queries.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Names are case-sensitive, and a name repeated in the file keeps its last entry.
        var sprites = new Dictionary<string, SpriteInfo>(StringComparer.Ordinal);
        foreach (var s in root.GetProperty("sprites").EnumerateObject())
            sprites[s.Name] = new SpriteInfo(s.Value.GetProperty("file").GetString()!, Vec(s.Value.GetProperty("pivot")), Vec(s.Value.GetProperty("size")));

        var pads = new Dictionary<string, PadInfo>(StringComparer.Ordinal);
        foreach (var p in root.GetProperty("pads").EnumerateObject())
        {
            var v = p.Value;
            var c = v.GetProperty("collider");
            bool circle = c.GetProperty("type").GetString() == "circle";
            // Any type other than "circle" is read as a box. Only the matching property is
            // touched, so a circle needs no "size" and a box no "radius".
            var collider = new ColliderInfo(circle, Vec(c.GetProperty("center")),
                circle ? c.GetProperty("radius").GetSingle() : 0f, circle ? Vector2.Zero : Vec(c.GetProperty("size")));
            pads[p.Name] = new PadInfo(p.Name, v.GetProperty("sprite").GetString()!, Vec(v.GetProperty("position")), v.GetProperty("order").GetInt32(),
                v.GetProperty("label").GetString()!, Vec(v.GetProperty("labelOffset")), v.GetProperty("labelOrder").GetInt32(), collider,
                v.GetProperty("clip").GetString()!,
                Str(v, "downSprite"), v.TryGetProperty("downOrder", out var d) ? d.GetInt32() : 0, Str(v, "openClip"), Str(v, "closedClip"));
        }

        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in root.GetProperty("clips").EnumerateObject()) clips[c.Name] = Clip(c.Name, c.Value);

        return new KitLayout
        {
            PixelsPerUnit = root.GetProperty("pixelsPerUnit").GetSingle(),
            Sprites = sprites,
            Pads = pads,
            Decor = Placed(root.GetProperty("decor")),
            Lights = Placed(root.GetProperty("lights")),
            SetIcons = root.GetProperty("setIcons").EnumerateArray().Select(e => e.GetString()!).ToArray(),
            Clips = clips,
        };
    }

    /// <summary>The named picture as a sprite (one instance per name).</summary>
    public Sprite Sprite(string name)
    {
        // A name that is not in the layout throws before anything is cached.
        if (spriteCache.TryGetValue(name, out var s)) return s;
        if (!Sprites.TryGetValue(name, out var info)) throw new KeyNotFoundException($"The kit's layout has no sprite \"{name}\".");
        s = new Sprite(info.File, new RectF(0, 0, info.SizePixels.X, info.SizePixels.Y), PixelsPerUnit, info.Pivot, name);
        spriteCache[name] = s;
        return s;
    }

    /// <summary>The named clip; clips hold no playback state, so pads may share one.</summary>
    public AnimationClip Clip(string name) =>
        Clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"The kit's layout has no clip \"{name}\".");

    private static AnimationClip Clip(string name, JsonElement e)
    {
        // The length is read from the file, not derived from the last key.
        var clip = new AnimationClip(name) { Length = e.GetProperty("length").GetSingle() };
        foreach (var t in e.GetProperty("tracks").EnumerateArray())
        {
            // A JSON null becomes "", while a missing "path" throws.
            string path = t.GetProperty("path").GetString() ?? "";
            var property = t.GetProperty("property").GetString() switch
            {
                "position" => AnimationProperty.PositionOffset,
                "scale" => AnimationProperty.Scale,
                "rotation" => AnimationProperty.Rotation,
                "color" => AnimationProperty.Color,
                var other => throw new FormatException($"clip {name}: unknown property \"{other}\""),
            };
            var track = clip.Track(path, property);
            foreach (var k in t.GetProperty("keys").EnumerateArray())
            {
                // A key is its time followed by up to four components: [0.1, 1.2, 0.8] gives time
                // 0.1 and value (1.2, 0.8, 0, 0). Omitted components are 0, not 1, which matters
                // for scale and colour; numbers after the fifth are ignored.
                var n = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                var value = new Vector4(n.Length > 1 ? n[1] : 0, n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : 0, n.Length > 4 ? n[4] : 0);
                track.Key(n[0], value);
            }
        }
        return clip;
    }

    private static PlacedInfo[] Placed(JsonElement array) =>
        array.EnumerateArray().Select(d => new PlacedInfo(d.GetProperty("sprite").GetString()!, Vec(d.GetProperty("position")),
            d.GetProperty("layer").GetString()!, d.GetProperty("order").GetInt32())).ToArray();

    private static Vector2 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle());

    /// <summary>
    /// For optional properties: absent and JSON null both give null, but a value that is not a
    /// string still throws.
    /// </summary>
    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() : null;
}
