using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Animation = Kestrom.Engine.Animation.Animation;

namespace Kestrom.Percussion.Screens.Stage;

/// <summary>
/// Holds the pose of its object's looping animation between the stage's steps: the animation runs on
/// every frame as usual, and after it this puts back the pose of the last step, so a slow pulse changes
/// the picture only <see cref="StepsPerSecond"/> times a second and the frames in between need no redraw.
/// A stopped animation is left alone. Game thread only.
/// </summary>
public sealed class SteppedPose : Component
{
    private Animation? animation;
    private float heldTime;

    public float StepsPerSecond { get; set; } = StageScene.StepsPerSecond;

    protected override void Awake() => animation = GetComponent<Animation>();

    protected override void LateUpdate()
    {
        if (animation is not { IsPlaying: true, Clip: { } clip } || SceneObject.Scene is not { } scene) return;
        if (StepGate.IsSlotStart(scene.Runtime.Clock, StepsPerSecond)) heldTime = animation.Time;
        else animation.Sample(clip, heldTime);
    }
}
