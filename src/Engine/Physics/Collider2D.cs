using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Physics;

/// <summary>
/// A 2D shape in its object's local space that makes the object hit-testable. Disabling the component
/// takes the object out of hit testing. Game thread only.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Shape centre relative to the object's origin, local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var m = SceneObject.WorldMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return false; // a zero scale hides the shape
        return ContainsLocal(Vector2.Transform(world, inv) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>The shape's local bounding rectangle (offset included).</summary>
    public abstract RectF LocalBounds { get; }

    /// <summary>World-space bounding rectangle.</summary>
    public RectF WorldBounds
    {
        get
        {
            var r = LocalBounds;
            var m = SceneObject.WorldMatrix;
            return RectF.Bounds(Vector2.Transform(r.Min, m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
                Vector2.Transform(r.Max, m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m));
        }
    }

    protected internal override void OnEnable() => DrawingWorld.For(this)?.Add(this);

    protected internal override void OnDisable() => DrawingWorld.For(this)?.Remove(this);
}
