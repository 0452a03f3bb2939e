namespace Kestrom.Engine.Audio;

/// <summary>The allowances the <see cref="HitScheduler"/> chooses its lead and its live latency from; the host sets them
/// from what it knows of its loop.</summary>
public sealed record HitSchedulerOptions
{
    /// <summary>
    /// How late a hit known ahead may be looked at: a player looks once a frame, so the longest wait between two
    /// looks is a frame period plus however late a frame starts after one that overran, or a sound card that pulled
    /// nothing for a while and then several blocks at once. 40 ms: a 60 Hz frame (16.7 ms) taking twice its time, with
    /// 6 ms to spare; the metronome and the auto-drummer have always handed their hits over this far ahead, and the
    /// count-in's first click survives the two frames of a press and a release that render no sound in the tests.
    /// The cost is that a pad's picture moves that much before its sound, the direction the eye forgives.
    /// </summary>
    public double FrameAllowanceSeconds { get; init; } = 0.040;

    /// <summary>
    /// How long after its stamp an input event may reach the handler that plays it. The desktop loop waits on
    /// events and dispatches the moment one arrives, so this is the work that can be under way when it does (an
    /// update, a draw): 4 ms. A hit handled later than this is not lost: it plays at once, that much late.
    /// </summary>
    public double InputAllowanceSeconds { get; init; } = 0.004;
}
