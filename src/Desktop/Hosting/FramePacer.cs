namespace Kestrom.Desktop.Hosting;

/// <summary>
/// Decides when the next frame is due. The loop sleeps in the event wait until then, so input is handled
/// the moment it arrives and no core spins; vsync is off because a vsync wait would hold input back.
/// </summary>
public sealed class FramePacer(double framesPerSecond)
{
    private readonly TimeSpan period = TimeSpan.FromSeconds(1.0 / framesPerSecond);
    private TimeSpan next;
    private TimeSpan last;
    private bool started;

    public TimeSpan Period => period;

    /// <summary>Time left until the next frame is due (zero when it is due).</summary>
    public TimeSpan Remaining(TimeSpan now) => !started || now >= next ? TimeSpan.Zero : next - now;

    /// <summary>Marks a frame begun at <paramref name="now"/> and gives its delta time in seconds.</summary>
    public double BeginFrame(TimeSpan now)
    {
        double dt = started ? (now - last).TotalSeconds : 0;
        // A frame that ran late does not make the next ones rush to catch up.
        next = started && now - next < period ? next + period : now + period;
        last = now;
        started = true;
        // Long stalls (a dragged window, a debugger) must not jump routines and animations ahead.
        return Math.Min(dt, 0.25);
    }
}
