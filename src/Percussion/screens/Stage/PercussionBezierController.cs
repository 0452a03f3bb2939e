using System.Collections;
using Kestrom.Engine.Timing;

namespace Kestrom.Percussion.Screens.Stage;

/// <summary>
/// A path follower that starts fast and settles: every second its speed is multiplied by
/// <see cref="counter"/> until it would fall to <see cref="minSpeed"/>, which it then keeps.
/// </summary>
public class PercussionBezierController : BezierController
{
    private static readonly WaitForSeconds OneSecond = new(1);

    protected float counter = 0.85f;
    protected float minSpeed = 0.5f;

    /// <summary>The speed's floor (settable for the scene).</summary>
    public float MinSpeed { get => minSpeed; set => minSpeed = value; }

    /// <summary>The factor applied to the speed every second (settable for the scene).</summary>
    public float Counter { get => counter; set => counter = value; }

    protected override void Start() => StartRoutine(SlowDown());

    private IEnumerator SlowDown()
    {
        while (true)
        {
            yield return OneSecond;
            speed *= counter;
            if (speed <= minSpeed)
            {
                speed = minSpeed;
                yield break;
            }
        }
    }
}
