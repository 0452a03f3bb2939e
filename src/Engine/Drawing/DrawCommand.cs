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
    public int TextureId;
    public Vector2 P0, P1, P2, P3;
    public float U0, V0, U1, V1;
    public Color Color;
    public bool HasClip;
    public RectF Clip;

    public readonly RectF Bounds => RectF.Bounds(P0, P1, P2, P3);
}
