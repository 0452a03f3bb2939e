using System.Numerics;

namespace Kestrom.Percussion.Screens.Stage;

/// <summary>
/// One cubic Bézier segment: from <see cref="p1"/> (handle <see cref="h1"/>, an offset from it) to
/// <see cref="p2"/> (handle <see cref="h2"/>, an offset from it). The polynomial's coefficients are worked
/// out again only when a point has changed since the last evaluation, so following a still curve costs a
/// few multiplications a frame.
/// </summary>
public sealed class Bezier
{
    public Vector3 p1, h1, h2, p2;

    private Vector3 b0, b1, b2, b3;
    private bool computed;
    private float Ax, Ay, Az, Bx, By, Bz, Cx, Cy, Cz;

    public Bezier() { }

    public Bezier(Vector3 p1, Vector3 h1, Vector3 h2, Vector3 p2)
    {
        this.p1 = p1; this.h1 = h1; this.h2 = h2; this.p2 = p2;
    }

    /// <summary>The point at <paramref name="t"/> (0 = start, 1 = end).</summary>
    public Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        float t2 = t * t, t3 = t2 * t;
        return new Vector3(
            Ax * t3 + Bx * t2 + Cx * t + b0.X,
            Ay * t3 + By * t2 + Cy * t + b0.Y,
            Az * t3 + Bz * t2 + Cz * t + b0.Z);
    }

    private void CheckConstant()
    {
        var q0 = p1;
        var q1 = p1 + h1;
        var q2 = p2 + h2;
        var q3 = p2;
        if (computed && q0 == b0 && q1 == b1 && q2 == b2 && q3 == b3) return;
        b0 = q0; b1 = q1; b2 = q2; b3 = q3;
        computed = true;
        var c = 3f * (q1 - q0);
        var b = 3f * (q2 - q1) - c;
        var a = q3 - q0 - c - b;
        Cx = c.X; Cy = c.Y; Cz = c.Z;
        Bx = b.X; By = b.Y; Bz = b.Z;
        Ax = a.X; Ay = a.Y; Az = a.Z;
    }
}
