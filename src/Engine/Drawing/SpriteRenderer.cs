using System.Numerics;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// Draws a sprite at its object's transform on a drawing layer. Colour tints the picture; flips mirror
/// it about the pivot. <see cref="Size"/> (world units), when set, stretches the sprite to that size
/// (backdrops that cover the screen). Game thread only.
/// </summary>
public sealed class SpriteRenderer : Component, IDrawItem, ILayered
{
    private long sequence;
    private int layerIndex;
    private string sortingLayerName = "";

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Drawn with nine slices (the sprite's borders keep their size) when <see cref="Size"/> is set.</summary>
    public bool Sliced { get; set; }

    /// <summary>Stretch to this size in world units instead of the sprite's own.</summary>
    public Vector2? Size { get; set; }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set { sortingLayerName = value; PlaceOnLayer(); }
    }

    public int SortingOrder { get; set; }

    void ILayered.PlaceOnLayer() => PlaceOnLayer();

    private void PlaceOnLayer() => layerIndex = DrawingWorld.LayerIndex(this, sortingLayerName);

    public SortKey SortKey => new(layerIndex, SortingOrder, SceneObject.WorldDepth, sequence);

    /// <summary>The local rectangle (before the object's transform) in world units.</summary>
    public RectF LocalRect
    {
        get
        {
            if (Sprite is null) return RectF.Empty;
            var r = Sprite.LocalRect;
            if (Size is { } s) r = new RectF(-Sprite.Pivot.X * s.X, -Sprite.Pivot.Y * s.Y, s.X, s.Y);
            return r;
        }
    }

    /// <summary>World-space bounding rectangle of the drawn sprite.</summary>
    public RectF Bounds
    {
        get
        {
            var r = LocalRect;
            var m = SceneObject.WorldMatrix;
            return RectF.Bounds(
                Vector2.Transform(r.Min, m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
                Vector2.Transform(r.Max, m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m));
        }
    }

    protected internal override void OnEnable()
    {
        PlaceOnLayer();
        var w = DrawingWorld.For(this);
        if (w is null) return;
        sequence = w.NextSequence();
        w.Add(this);
    }

    protected internal override void OnDisable() => DrawingWorld.For(this)?.Remove(this);

    public void Draw(DrawContext context)
    {
        if (Sprite is null) return;
        var m = SceneObject.WorldMatrix * context.WorldToScreen;
        context.SpriteQuad(Sprite, m, LocalRect, Color, Sliced && Size is not null, 1f / Sprite.PixelsPerUnit, FlipX, FlipY);
    }
}
