/*
 * Checks where paths put their followers and how vectors are interpolated on a sphere. The path
 * tests build a scene through KitGame, add a BezierPath with the Path helper and then ask it for
 * positions by parameter or by distance, or let a follower component move along it while the kit
 * steps. Expected curve points come from Cubic, which shares no code with the path. The single
 * segment and SphericalInterpolation are called directly and need no scene.
 */
using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Screens.Stage;
using Kestrom.Percussion.Tests.Kit;
using Kestrom.Percussion.Tests.Layout;

namespace Kestrom.Percussion.Tests.Screens;

/// <summary>Curves, the followers that move along them, and the interpolation the lights drift by.</summary>
public sealed class StagePathTests
{
    private static readonly Vector3Comparer Close = new(4);

    // The textbook Bernstein form, to check the polynomial against.
    private static Vector3 Cubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // At t = 0.5 the four weights are 1/8, 3/8, 3/8 and 1/8; they add up to 1 for any t.
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>
    /// Each entry is a position and a handle given as an offset from it. The middle point (4, 1, 0)
    /// with handle (1, -1, 0) is left towards (5, 0, 0) and reached from (3, 2, 0), so a path that
    /// forgot to mirror the handle would miss the expected curve.
    /// </summary>
    private static readonly BezierPath.PathPoint[] ThreePoints =
    [
        new(new Vector3(0, 0, 0), new Vector3(1, 2, 0)),
        new(new Vector3(4, 1, 0), new Vector3(1, -1, 0)),
        new(new Vector3(6, -2, 1), new Vector3(0, 1, 0)),
    ];

    /// <summary>
    /// The points go in before the object joins the runtime, and the one step lets the path check
    /// them: the refusal test looks for its log line straight after this call.
    /// </summary>
    private static BezierPath Path(KitGame kit, params BezierPath.PathPoint[] points)
    {
        var o = new SceneObject("Path");
        var path = o.AddComponent<BezierPath>(p => p.points.AddRange(points));
        kit.Runtime.Add(o);
        kit.Step();
        return path;
    }

    // A straight line along x, 1 unit per segment, handles a third of the way: parameter and distance agree.
    private static BezierPath.PathPoint[] Straight(int segments) =>
        Enumerable.Range(0, segments + 1).Select(i => new BezierPath.PathPoint(new Vector3(i, 0, 0), new Vector3(1 / 3f, 0, 0))).ToArray();

    /// <summary>
    /// The whole part of the parameter picks the segment and the fraction the place in it, so 1.5
    /// is halfway along the second. Values past either end give that end's point.
    /// </summary>
    [Fact]
    public void FollowingByParameterWalksTheSegmentsWithMirroredHandlesAndHoldsAtTheEnds()
    {
        using var kit = new KitGame();
        var path = Path(kit, ThreePoints);
        var (a, b, c) = (ThreePoints[0], ThreePoints[1], ThreePoints[2]);
        // NaN fails every ordered comparison and can slip through a clamp, so it has its own case:
        // the first point.
        var cases = new (float T, Vector3 Expected)[]
        {
            (0.5f, Cubic(a.p1, a.p1 + a.h1, b.p1 - b.h1, b.p1, 0.5f)),
            (1.5f, Cubic(b.p1, b.p1 + b.h1, c.p1 - c.h1, c.p1, 0.5f)),
            (1f, b.p1),
            (7f, c.p1),
            (-1f, a.p1),
            (float.NaN, a.p1),
        };
        foreach (var (t, expected) in cases) Assert.Equal(expected, path.GetPositionByT(t), Close);
    }

    [Fact]
    public void ASegmentFollowsAChangeOfItsPoints()
    {
        var bezier = new Bezier(Vector3.Zero, Vector3.UnitX, -Vector3.UnitX, new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(1.5f, 0, 0), bezier.GetPointAtTime(0.5f), Close);
        // The handle is relative to its end point, so moving the end to (3, 3, 0) carries the
        // control point from (2, 0, 0) to (2, 3, 0) and the midpoint to (1.5, 1.5, 0). The
        // evaluation before the move matters: coefficients kept from it would now be stale.
        bezier.p2 = new Vector3(3, 3, 0);
        Assert.Equal(Cubic(Vector3.Zero, Vector3.UnitX, new Vector3(2, 3, 0), new Vector3(3, 3, 0), 0.5f), bezier.GetPointAtTime(0.5f), Close);
    }

    [Fact]
    public void FollowingByDistanceMeasuresTheCurve()
    {
        using var kit = new KitGame();
        var path = Path(kit, Straight(2));
        Assert.Equal(2f, path.Length, 3);
        Assert.Equal(new Vector3(0.25f, 0, 0), path.GetPositionByDistance(0.25f), Close);
        // Lies in the second segment, so the first one's length of 1 has to be taken off before
        // the rest is looked up.
        Assert.Equal(new Vector3(1.73f, 0, 0), path.GetPositionByDistance(1.73f), Close);
        Assert.Equal(new Vector3(2, 0, 0), path.GetPositionByDistance(9f), Close);
        Assert.Equal(Vector3.Zero, path.GetPositionByDistance(-1f), Close);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void APathWithFewerThanTwoPointsIsRefusedAndLeavesItsFollowerInPlace(int count)
    {
        using var kit = new KitGame();
        var path = Path(kit, Straight(1).Take(count).ToArray());
        Assert.True(kit.Host.Logged("A path needs at least two points"));
        Assert.False(path.IsUsable);
        var o = new SceneObject("Follower") { LocalPosition = new Vector3(2, 3, 0) };
        var follower = o.AddComponent<BezierController>(c => c.path = path);
        kit.Runtime.Add(o);
        kit.StepSeconds(1);
        // Compared exactly, without a tolerance, because the follower must not have been moved at
        // all.
        Assert.Equal(new Vector3(2, 3, 0), o.WorldPosition);
        // Still one entry after a second of frames: the refusal is logged once and not repeated by
        // the follower.
        Assert.Equal(1, kit.Host.CountLogged("A path needs at least two points"));
        // The follower's parameter keeps advancing although the path gives it nowhere to go.
        Assert.True(follower.T > 0.9f);
    }

    /// <summary>
    /// The speed is multiplied by 0.85 after each second. The sixth value would be 0.444, below the
    /// floor, so 0.5 is used from there on.
    /// </summary>
    [Fact]
    public void APercussionFollowerSlowsEverySecondToItsFloorAndStopsAtThePathsEnd()
    {
        using var kit = new KitGame();
        var path = Path(kit, Straight(6));
        var o = new SceneObject("Follower");
        var follower = o.AddComponent<PercussionBezierController>(c => c.path = path);
        kit.Runtime.Add(o);
        // Parameter covered by the end of each second: 1, then 0.85, 0.7225, 0.614, 0.522, then 0.5 a second.
        float[] expected = [1f, 1.85f, 2.5725f, 3.1866f, 3.7086f, 4.2086f, 4.7086f];
        double start = kit.Runtime.Clock.Time;
        foreach (var t in expected)
        {
            // Steps to an absolute time counted from the start, so a step that overshoots by part
            // of a frame does not add to the next one's error.
            kit.StepSeconds(start + (Array.IndexOf(expected, t) + 1) - kit.Runtime.Clock.Time);
            Assert.InRange(follower.T, t - 0.03f, t + 0.03f);
            Assert.Equal(path.GetPositionByT(follower.T), o.WorldPosition, Close);
        }
        // Five more seconds at 0.5 would bring the parameter to about 7.2, past the six segments,
        // so the follower has to be resting on the last point.
        kit.StepSeconds(5);
        Assert.Equal(new Vector3(6, 0, 0), o.WorldPosition, Close);
    }

    [Fact]
    public void FollowingAPathAllocatesNothing()
    {
        using var kit = new KitGame();
        var path = Path(kit, ThreePoints);
        float sum = 0;
        for (int i = 0; i < 100; i++) sum += path.GetPositionByT(i * 0.03f).X + path.GetPositionByDistance(i * 0.1f).X; // warm
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The warm pass covered the same ranges, past the path's end included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) sum += path.GetPositionByT(i * 0.003f).X + path.GetPositionByDistance(i * 0.01f).X;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Using the sum keeps the measured calls from being removed as dead code.
        Assert.False(float.IsNaN(sum));
    }

    /// <summary>
    /// Columns are from, to, t and the expected result. In the first row the length goes from 2 to
    /// 3 while the direction turns 45 degrees, giving about (2.12, 2.12, 0); a straight line would
    /// give (1, 2, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Slerps => new()
    {
        // Along the arc, length linear: a quarter turn from length 2 to length 4.
        { new Vector3(2, 0, 0), new Vector3(0, 4, 0), 0.5f, new Vector3(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0) * 3 },
        // At or near the origin there is no direction: straight line.
        { Vector3.Zero, new Vector3(2, 0, 0), 0.5f, new Vector3(1, 0, 0) },
        { new Vector3(1e-6f, 0, 0), new Vector3(0, 2, 0), 0.5f, new Vector3(0, 1, 0) },
        { new Vector3(3, 1, 0), Vector3.Zero, 0.25f, new Vector3(2.25f, 0.75f, 0) },
        // Same direction: only the length changes.
        { new Vector3(1, 1, 0), new Vector3(3, 3, 0), 0.5f, new Vector3(2, 2, 0) },
        // Opposite directions: a half turn in the picture's plane.
        { new Vector3(1, 0, 0), new Vector3(-1, 0, 0), 0.5f, new Vector3(0, 1, 0) },
        { new Vector3(2, 0, 0), new Vector3(0, 4, 0), 1f, new Vector3(0, 4, 0) },
    };

    [Theory]
    [MemberData(nameof(Slerps))]
    public void SphericalInterpolationTurnsAlongTheArcAndFallsBackToAStraightLineAtTheOrigin(Vector3 from, Vector3 to, float t, Vector3 expected) =>
        Assert.Equal(expected, SphericalInterpolation.Slerp(from, to, t), Close);
}
