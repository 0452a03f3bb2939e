using System.Numerics;
using Kestrom.Engine.Mathematics;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// One textured quad in window pixels: corners top left, top right, bottom right, bottom left (any
/// rotation), the texture coordinates of the top-left and bottom-right corners (0..1), a tint and an
/// optional clip rectangle. Texture id 0 is flat white.
/// </summary>
public struct DrawCommand
{
    public int TextureId { get; set; }
    public Vector2 P0 { get; set; }
    public Vector2 P1 { get; set; }
    public Vector2 P2 { get; set; }
    public Vector2 P3 { get; set; }
    public float U0 { get; set; }
    public float V0 { get; set; }
    public float U1 { get; set; }
    public float V1 { get; set; }
    public Color Color { get; set; }
    public bool HasClip { get; set; }
    public RectF Clip { get; set; }

    public readonly RectF Bounds => RectF.Bounds(P0, P1, P2, P3);
}
