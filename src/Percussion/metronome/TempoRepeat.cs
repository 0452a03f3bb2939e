namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// Press-and-hold stepping for the tempo arrows: a press steps once at once; held past
/// <see cref="HoldDelay"/> (the long press), it steps every <see cref="Interval"/>, and after
/// <see cref="FastAfter"/> of repeating in fives, so 40 to 240 takes a few seconds, not twenty. The steps are
/// counted from the long press's time, not from frame to frame, so a slow frame does not slow the run.
/// </summary>
public sealed class TempoRepeat
{
    public const double HoldDelay = 0.5;
    public const double Interval = 0.1;
    public const double FastAfter = 1.5;
    public const int FastStep = 5;

    private double heldSince = double.NaN;
    private long stepsDone;

    public bool Repeating => !double.IsNaN(heldSince);

    /// <summary>The long press fired at frame-clock time <paramref name="time"/>: repeating begins.</summary>
    public void Begin(double time)
    {
        heldSince = time;
        stepsDone = 0;
    }

    public void End() => heldSince = double.NaN;

    /// <summary>The total tempo change due since the last call, at frame-clock time <paramref name="time"/>
    /// (positive; the arrow gives it its sign).</summary>
    public int Due(double time)
    {
        if (!Repeating) return 0;
        long steps = (long)Math.Floor((time - heldSince) / Interval + 1e-9) + 1;
        int change = 0;
        for (long s = stepsDone; s < steps; s++)
            change += s * Interval >= FastAfter - 1e-9 ? FastStep : 1;
        stepsDone = Math.Max(stepsDone, steps);
        return change;
    }
}
