using System.Numerics;
using Kestrom.Engine.Drawing;

namespace Kestrom.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> local units around <see cref="Collider2D.Offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= Radius * Radius;

    public override RectF LocalBounds => new(Offset.X - Radius, Offset.Y - Radius, 2 * Radius, 2 * Radius);
}
