using System.Text.Json;

namespace Kestrom.EndToEnd.Kit;

/// <summary>One hit-testable object of the kit's layout file, in window pixels from the top-left corner.</summary>
public sealed record LayoutEntry(string Path, double X, double Y, double W, double H)
{
    public (int X, int Y) Centre => ((int)Math.Round(X + W / 2), (int)Math.Round(Y + H / 2));

    public bool Contains(double x, double y) => x >= X && x < X + W && y >= Y && y < Y + H;

    public override string ToString() => $"{Path} ({X:0.#}, {Y:0.#}, {W:0.#} x {H:0.#})";
}

/// <summary>
/// What the kit writes with --layout-out: its hit-testable objects, the pads found among them, and its state
/// (recording, playing, the popup that is up, ...), all of one frame.
/// </summary>
public sealed class PadLayout(IReadOnlyList<LayoutEntry> entries, IReadOnlyDictionary<string, JsonElement> state)
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    public IReadOnlyList<LayoutEntry> Entries => entries;

    /// <summary>The kit's state by name, as the kit wrote it with these entries.</summary>
    public IReadOnlyDictionary<string, JsonElement> State => state;

    /// <summary>Whether the state's <paramref name="name"/> is true.</summary>
    public bool Is(string name) => state.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>The state's <paramref name="name"/> as text; null when it is null or absent.</summary>
    public string? Text(string name) => state.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The state as one line, for failure messages.</summary>
    public string StateLine => string.Join(", ", state.Select(p => $"{p.Key}={p.Value.GetRawText()}"));

    /// <summary>The file as it is now; null while it does not exist yet. Throws on a file that is not a layout.</summary>
    public static PadLayout? TryRead(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // A kit from before the state was published wrote the objects' array alone.
            var objects = root.ValueKind == JsonValueKind.Array ? root
                : root.TryGetProperty("objects", out var o) ? o
                : throw new JsonException("no \"objects\"");
            var list = objects.Deserialize<List<LayoutEntry>>(Json) ?? throw new JsonException("null instead of an array");
            if (list.Any(e => e.Path is null))
                throw new JsonException("an entry without \"path\"");
            var state = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("state", out var st) && st.ValueKind == JsonValueKind.Object)
                foreach (var p in st.EnumerateObject())
                    state[p.Name] = p.Value.Clone();
            return new PadLayout(list, state);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a layout: {e.Message}", e);
        }
    }

    /// <summary>The entry of the pad: its path is the pad's name or ends with "/" + name.</summary>
    public LayoutEntry? Find(string padName) =>
        entries.LastOrDefault(e => e.Path == padName || e.Path.EndsWith("/" + padName, StringComparison.Ordinal));

    public IEnumerable<string> MissingPads => StartingKit.Pads.Select(p => p.Name).Where(n => Find(n) is null);

    /// <summary>The other entries whose rectangle also covers <paramref name="pad"/>'s centre.</summary>
    public IEnumerable<LayoutEntry> Covering(LayoutEntry pad) =>
        entries.Where(e => !ReferenceEquals(e, pad) && e.Contains(pad.Centre.X, pad.Centre.Y));
}
