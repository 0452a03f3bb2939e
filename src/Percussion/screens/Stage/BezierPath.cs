using System.Numerics;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Screens.Stage;

/// <summary>
/// A curve through its <see cref="points"/> (world units), one cubic segment from each point to the next;
/// each point's handle is mirrored for the segment coming into it, so the curve passes smoothly through
/// the point. Followed by parameter (segment index plus the place in the segment) or by distance along the
/// curve. A path needs two points at least: a shorter one is refused with a warning and is not followed.
/// Built at first activation, or at the first question if a follower asks earlier. Game thread only.
/// </summary>
public sealed class BezierPath : Component
{
    /// <summary>Sub-steps per segment measured for following by distance.</summary>
    public const int SubSteps = 10;

    public sealed class PathPoint
    {
        public Vector3 p1;
        public Vector3 h1;
        public Bezier? bezier;
        /// <summary>The length of the segment that starts at this point.</summary>
        public float distance;
        /// <summary>The lengths of the segment's <see cref="SubSteps"/> sub-steps.</summary>
        public float[] internalDistance = [];

        public PathPoint() { }

        public PathPoint(Vector3 point, Vector3 handle) { p1 = point; h1 = handle; }
    }

    public List<PathPoint> points = new();

    // Only for looking at the curve while arranging the scene.
    public Color color = Color.White;
    public Color lineColor = new(1f, 1f, 1f, 0.5f);

    private bool built;
    private bool usable;

    /// <summary>Whether the path has the two points it needs (building it first if need be).</summary>
    public bool IsUsable { get { EnsureBuilt(); return usable; } }

    /// <summary>The whole curve's length, measured in sub-steps.</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            float sum = 0;
            for (int i = 0; i < points.Count - 1; i++) sum += points[i].distance;
            return sum;
        }
    }

    protected override void Start() => EnsureBuilt();

    /// <summary>Builds the segments again from the points as they are now.</summary>
    public void Rebuild()
    {
        built = false;
        EnsureBuilt();
    }

    private void EnsureBuilt()
    {
        if (built) return;
        built = true;
        usable = points.Count >= 2;
        if (!usable)
        {
            Log.LogW($"A path needs at least two points, this one has {points.Count}: nothing will follow it.", SceneObject);
            return;
        }
        for (int i = 0; i < points.Count - 1; i++)
        {
            var p = points[i];
            var next = points[i + 1];
            p.bezier ??= new Bezier();
            p.bezier.p1 = p.p1;
            p.bezier.h1 = p.h1;
            p.bezier.p2 = next.p1;
            p.bezier.h2 = -next.h1;
            p.internalDistance = new float[SubSteps];
            Measure(p);
        }
    }

    // The chord lengths of a few samples per sub-step: close enough for an even pace along a gentle curve.
    private static void Measure(PathPoint p)
    {
        const int samples = 8;
        var bezier = p.bezier!;
        float total = 0;
        var prev = bezier.GetPointAtTime(0);
        for (int s = 0; s < SubSteps; s++)
        {
            float len = 0;
            for (int k = 1; k <= samples; k++)
            {
                var q = bezier.GetPointAtTime((s + k / (float)samples) / SubSteps);
                len += Vector3.Distance(prev, q);
                prev = q;
            }
            p.internalDistance[s] = len;
            total += len;
        }
        p.distance = total;
    }

    /// <summary>The point at path parameter <paramref name="t"/>: segment ⌊t⌋ at t − ⌊t⌋, held to the
    /// path's ends. A refused path answers its only point, or the origin.</summary>
    public Vector3 GetPositionByT(float t)
    {
        EnsureBuilt();
        if (!usable) return points.Count == 1 ? points[0].p1 : Vector3.Zero;
        int n = points.Count;
        if (t >= n - 1) return points[n - 2].bezier!.GetPointAtTime(1f);
        if (t <= 0 || float.IsNaN(t)) return points[0].bezier!.GetPointAtTime(0f);
        int i = (int)MathF.Floor(t);
        return points[i].bezier!.GetPointAtTime(t - i);
    }

    /// <summary>The point <paramref name="distance"/> world units along the curve, held to the path's ends.</summary>
    public Vector3 GetPositionByDistance(float distance)
    {
        EnsureBuilt();
        if (!usable) return points.Count == 1 ? points[0].p1 : Vector3.Zero;
        if (distance <= 0 || float.IsNaN(distance)) return points[0].bezier!.GetPointAtTime(0f);
        for (int i = 0; i < points.Count - 1; i++)
        {
            var p = points[i];
            if (distance > p.distance) { distance -= p.distance; continue; }
            for (int s = 0; s < SubSteps; s++)
            {
                float len = p.internalDistance[s];
                if (distance > len && s < SubSteps - 1) { distance -= len; continue; }
                float within = len > 0 ? Math.Min(distance / len, 1f) : 0f;
                return p.bezier!.GetPointAtTime((s + within) / SubSteps);
            }
        }
        return points[^2].bezier!.GetPointAtTime(1f);
    }
}
