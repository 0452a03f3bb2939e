using System.Text.Json;

namespace Kestrom.EndToEnd.Kit;

/// <summary>One hit-testable object of the kit's layout file, in window pixels from the top-left corner.</summary>
public sealed record LayoutEntry(string Path, double X, double Y, double W, double H)
{
    public (int X, int Y) Centre => ((int)Math.Round(X + W / 2), (int)Math.Round(Y + H / 2));

    public bool Contains(double x, double y) => x >= X && x < X + W && y >= Y && y < Y + H;

    public override string ToString() => $"{Path} ({X:0.#}, {Y:0.#}, {W:0.#} x {H:0.#})";
}

/// <summary>The layout the kit writes with --layout-out, and the pads found in it.</summary>
public sealed class PadLayout(IReadOnlyList<LayoutEntry> entries)
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    public IReadOnlyList<LayoutEntry> Entries => entries;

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
            var list = JsonSerializer.Deserialize<List<LayoutEntry>>(text, Json)
                ?? throw new JsonException("null instead of an array");
            if (list.Any(e => e.Path is null))
                throw new JsonException("an entry without \"path\"");
            return new PadLayout(list);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a layout array: {e.Message}", e);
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
