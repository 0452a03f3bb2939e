using Kestrom.Engine.Animation;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Screens.Stage;

/// <summary>
/// A spark that crosses the stage once: when its follower reaches the path's end (outside the view), the
/// spark goes away for good, so it does not go on drawing a trail nobody sees for the rest of the session.
/// </summary>
public sealed class StageSweep : Component
{
    private BezierController? follower;

    protected override void Start() => follower = GetComponent<BezierController>();

    protected override void LateUpdate()
    {
        if (follower is not { AtEnd: true }) return;
        GetComponent<ParticleEmitter>()?.Clear();
        SceneObject.SetActive(false);
    }
}
