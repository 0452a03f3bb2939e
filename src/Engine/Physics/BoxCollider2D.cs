using System.Numerics;
using Kestrom.Engine.Drawing;

namespace Kestrom.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> local units centred on <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool ContainsLocal(Vector2 local) => MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Y) <= Size.Y / 2f;

    public override RectF LocalBounds => new(Offset.X - Size.X / 2f, Offset.Y - Size.Y / 2f, Size.X, Size.Y);
}
