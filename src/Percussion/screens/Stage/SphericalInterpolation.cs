using System.Numerics;

namespace Kestrom.Percussion.Screens.Stage;

/// <summary>
/// Interpolates two points taken as vectors from the world origin: the direction turns along the great arc,
/// the length changes linearly. Near the origin a direction means nothing (and normalising it divides by
/// about zero), so there the interpolation is linear; two opposite directions turn about the view axis.
/// </summary>
public static class SphericalInterpolation
{
    // Below this length a vector has no usable direction.
    private const float OriginLength = 1e-4f;
    // Below this angle (radians) the arc is a straight line for all purposes.
    private const float TinyAngle = 1e-4f;

    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = from.Length(), lb = to.Length();
        if (la < OriginLength || lb < OriginLength) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        float length = la + (lb - la) * t;
        if (angle < TinyAngle) return Vector3.Normalize(Vector3.Lerp(a, b, t)) * length;

        Vector3 dir;
        if (MathF.PI - angle < TinyAngle)
        {
            // Opposite: any axis at right angles serves; the view axis keeps the turn in the picture's plane.
            var side = Vector3.Cross(Vector3.UnitZ, a);
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(Vector3.UnitX, a);
            var axis = Vector3.Normalize(Vector3.Cross(a, side));
            dir = Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, angle * t));
        }
        else
        {
            float sin = MathF.Sin(angle);
            dir = a * (MathF.Sin((1 - t) * angle) / sin) + b * (MathF.Sin(t * angle) / sin);
        }
        return dir * length;
    }
}
