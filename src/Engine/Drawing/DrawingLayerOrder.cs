using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// The drawing layers of a game, back to front, as the game declares them on its runtime
/// (<see cref="DrawingWorld.Layers"/>); the engine itself names none. Inside a layer things draw by order, then by
/// depth (a larger z is further back), then in the order they were enabled. The empty name is the back layer. An
/// unknown name draws on the back layer, with a warning once, so a typo in a scene shows up in the log instead of
/// hiding the object. Immutable but for that warning; any thread.
/// </summary>
public sealed class DrawingLayerOrder
{
    /// <summary>No layers declared: everything draws on one layer, and no name is unknown.</summary>
    public static readonly DrawingLayerOrder None = new([]);

    private readonly string[] names;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public DrawingLayerOrder(IEnumerable<string> backToFront)
    {
        names = backToFront.ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            if (string.IsNullOrEmpty(names[i])) throw new ArgumentException("a drawing layer needs a name", nameof(backToFront));
            if (Array.IndexOf(names, names[i], 0, i) >= 0) throw new ArgumentException($"the drawing layer \"{names[i]}\" is declared twice", nameof(backToFront));
        }
    }

    /// <summary>The layers, back to front.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>The layer's place from the back (0), or 0 for an unknown or empty name.</summary>
    public int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int i = Array.IndexOf(names, name);
        if (i >= 0) return i;
        if (names.Length == 0) return 0;
        lock (warned)
            if (warned.Add(name)) Logger.Warning($"Unknown drawing layer \"{name}\": drawn on \"{names[0]}\".");
        return 0;
    }
}
