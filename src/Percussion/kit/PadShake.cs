using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Kit;

/// <summary>
/// The desktop's stand-in for the device's vibration motor: a short sideways shake of the pad's picture.
/// It sits on the pad's sprite object and adds its offset in the late step, after the hit animation has
/// posed the sprite, so the two never fight: a frame in which the animation wrote the position starts
/// from that pose, and a frame in which nothing else moved the sprite takes the last offset off first.
/// The colliders stay where they are. Game thread only.
/// </summary>
public sealed class PadShake : Component
{
    /// <summary>Seconds a shake lasts.</summary>
    public const float Duration = 0.14f;

    /// <summary>World units of the first swing; the shake dies away linearly.</summary>
    public const float Amplitude = 0.045f;

    // About four swings in the duration: quick enough to read as a buzz, not a wobble.
    private const float SwingsPerSecond = 30f;

    private float remaining;
    private float elapsed;
    private float applied;
    private float restX;
    private System.Numerics.Vector3 lastWritten;

    public bool IsShaking => remaining > 0;

    /// <summary>The sideways offset the shake adds now.</summary>
    public float Offset => applied;

    /// <summary>Starts (or restarts) a shake.</summary>
    public void Shake()
    {
        remaining = Duration;
        elapsed = 0;
    }

    protected override void LateUpdate()
    {
        if (remaining <= 0 && applied == 0) return;
        var p = SceneObject.LocalPosition;
        if (applied != 0 && p == lastWritten) p.X = restX; // our offset is still in place
        applied = 0;
        restX = p.X;
        if (remaining > 0)
        {
            float dt = (float)(SceneObject.Scene?.Runtime.Clock.DeltaTime ?? 0);
            elapsed += dt;
            remaining -= dt;
            if (remaining > 0)
            {
                float decay = remaining / Duration;
                applied = Amplitude * decay * MathF.Sin(elapsed * SwingsPerSecond * 2f * MathF.PI + MathF.PI / 2f);
            }
        }
        p.X += applied;
        SceneObject.LocalPosition = p;
        lastWritten = p;
    }

    protected override void OnDisable()
    {
        var p = SceneObject.LocalPosition;
        if (applied != 0 && p == lastWritten) SceneObject.LocalPosition = p with { X = restX };
        applied = 0;
        remaining = 0;
    }
}
