using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// The live drawn and hit-testable things of one runtime, kept as components enable and disable, so the
/// renderer and the hit test walk short lists instead of the scene (and allocate nothing per frame).
/// Game thread only.
/// </summary>
public sealed class DrawingWorld
{
    private readonly List<IDrawItem> items = new();
    private readonly List<Collider2D> colliders = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Camera> cameras = new();
    private long sequence;
    private DrawingLayerOrder layers = DrawingLayerOrder.None;

    public static DrawingWorld Of(Runtime runtime)
    {
        return runtime.ServiceOrAdd(_ => new DrawingWorld());
    }

    internal static DrawingWorld? For(Component c)
    {
        var rt = c.RuntimeOrNull;
        return rt is null ? null : Of(rt);
    }

    /// <summary>The place of <paramref name="layer"/> in the layers of <paramref name="c"/>'s runtime (0 without one).</summary>
    internal static int LayerIndex(Component c, string? layer) => For(c)?.Layers.IndexOf(layer) ?? 0;

    public IReadOnlyList<IDrawItem> Items => items;
    public IReadOnlyList<Collider2D> Colliders => colliders;
    public IReadOnlyList<Canvas> Canvases => canvases;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>
    /// The game's drawing layers, back to front. Declared before the scene is built; a later change places again
    /// everything drawn so far.
    /// </summary>
    public DrawingLayerOrder Layers
    {
        get => layers;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, layers)) return;
            layers = value;
            foreach (var item in items) (item as ILayered)?.PlaceOnLayer();
            Version++;
        }
    }

    /// <summary>Bumped whenever the set of drawn or hit-testable things changes.</summary>
    public int Version { get; private set; }

    internal long NextSequence() => ++sequence;

    internal void Add(IDrawItem item) { if (!items.Contains(item)) { items.Add(item); Version++; } }
    internal void Remove(IDrawItem item) { if (items.Remove(item)) Version++; }
    internal void Add(Collider2D c) { if (!colliders.Contains(c)) { colliders.Add(c); Version++; } }
    internal void Remove(Collider2D c) { if (colliders.Remove(c)) Version++; }
    internal void Add(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); Version++; } }
    internal void Remove(Canvas c) { if (canvases.Remove(c)) Version++; }
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
}
