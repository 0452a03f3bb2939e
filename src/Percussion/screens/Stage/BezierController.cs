using Kestrom.Engine;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Screens.Stage;

/// <summary>
/// Moves its object along <see cref="path"/> at <see cref="speed"/> path-parameter units a second (world
/// units a second when following by distance); the object comes to rest at the path's end. A missing or
/// refused path leaves the object where it is. Nothing is allocated per frame. Game thread only.
/// </summary>
public class BezierController : Component
{
    public BezierPath? path;
    public float speed = 1f;
    public bool byDist;
    protected float t;

    /// <summary>How far along the path the object is: parameter, or distance when following by distance.</summary>
    public float T => t;

    /// <summary>Whether the object has reached the end of a usable path.</summary>
    public bool AtEnd => path is { IsDestroyed: false, IsUsable: true } p && t >= (byDist ? p.Length : p.points.Count - 1);

    protected override void Update()
    {
        var rt = Runtime;
        t += speed * (float)rt.Clock.DeltaTime;
        if (path is not { IsDestroyed: false, IsUsable: true } p) return;
        SceneObject.WorldPosition = byDist ? p.GetPositionByDistance(t) : p.GetPositionByT(t);
    }
}
