namespace Kestrom.Engine.Timing;

/// <summary>
/// Lets a slow, decorative movement change its drawn state only a few times a second instead of every
/// frame, so the frames in between are unchanged and the window need not redraw them (under a software
/// renderer a redraw holds the game thread away from input for many milliseconds). A step is due on the
/// first frame of each 1/<see cref="StepsPerSecond"/> slot of the frame clock: the slots are counted from
/// time zero, so every gate with the same rate steps on the same frames and their redraws coincide, and
/// the steps fall at the same times on every machine. A rate of zero or less steps every frame.
/// </summary>
public struct StepGate(float stepsPerSecond)
{
    private double lastTime;
    private bool started;

    public float StepsPerSecond { get; set; } = stepsPerSecond;

    /// <summary>Whether this frame is a step; if so, <paramref name="elapsed"/> is the frame-clock time
    /// since this gate's last step (the last frame's length for its first, as an ungated update would see).</summary>
    public bool Due(FrameClock clock, out float elapsed)
    {
        if (StepsPerSecond <= 0)
        {
            elapsed = (float)clock.DeltaTime;
            return true;
        }
        if (IsSlotStart(clock, StepsPerSecond))
        {
            elapsed = started ? (float)(clock.Time - lastTime) : (float)clock.DeltaTime;
            started = true;
            lastTime = clock.Time;
            return true;
        }
        elapsed = 0;
        return false;
    }

    /// <summary>Whether this frame is the first of a 1/<paramref name="stepsPerSecond"/> slot. Worked out
    /// from the clock alone, not from a gate's history, so a gate first asked in the middle of a slot
    /// (a movement that starts late) waits for the next slot and still steps with all the others.</summary>
    public static bool IsSlotStart(FrameClock clock, float stepsPerSecond)
    {
        if (stepsPerSecond <= 0 || clock.FrameCount <= 1) return true;
        double before = clock.Time - clock.DeltaTime;
        return Math.Floor(clock.Time * stepsPerSecond) != Math.Floor(before * stepsPerSecond);
    }

    /// <summary>Forgets the last step: the next step's elapsed time is the last frame's length, as the first one's is.</summary>
    public void Reset() => started = false;
}
