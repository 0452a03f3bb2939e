namespace Kestrom.Engine.Input;

/// <summary>
/// Relates the host's input time stamps to the frame clock. The two run apart: the frame clock is the sum of
/// the frames' durations (the desktop caps a stalled frame at a quarter second), and the stamps are the host's
/// own nanoseconds (SDL's tick clock on the desktop). So the host tells this, just before it steps a frame,
/// the stamp-clock time at which that frame begins; an event stamped <c>e</c> is then at frame time
/// <c>frameStart + (e - frameStartNs) / 1e9</c>, which is what a recording needs: the moment the hit arrived,
/// not the start of the frame that handled it. A host that never says (the headless one) has no mapping, and
/// callers fall back to the frame clock. Game thread only.
/// </summary>
public sealed class InputClock
{
    private readonly Runtime runtime;
    private long frameStartNs;
    private long frame = -1;

    private InputClock(Runtime runtime) => this.runtime = runtime;

    /// <summary>The input clock of <paramref name="runtime"/>, created on first use.</summary>
    public static InputClock Install(Runtime runtime)
    {
        return runtime.ServiceOrAdd(r => new InputClock(r));
    }

    /// <summary>The host is about to step the next frame, which begins at <paramref name="stampNs"/> on the stamps' clock.</summary>
    public void FrameBeginning(long stampNs)
    {
        frameStartNs = stampNs;
        frame = runtime.Clock.FrameCount + 1;
    }

    /// <summary>The frame-clock time of an event stamped <paramref name="stampNs"/>; false when the host gave
    /// no start for the current frame (or the stamp is unset), so the pair cannot be trusted.</summary>
    public bool TryToFrameTime(long stampNs, out double time)
    {
        var clock = runtime.Clock;
        if (frame != clock.FrameCount || stampNs <= 0)
        {
            time = clock.Time;
            return false;
        }
        time = clock.Time + (stampNs - frameStartNs) / 1e9;
        return true;
    }

    /// <summary>The stamp-clock time (ns) of frame-clock time <paramref name="time"/>, the other way round;
    /// false (and 0) when the host gave no start for the current frame.</summary>
    public bool TryToStamp(double time, out long stampNs)
    {
        var clock = runtime.Clock;
        if (frame != clock.FrameCount)
        {
            stampNs = 0;
            return false;
        }
        stampNs = frameStartNs + (long)Math.Round((time - clock.Time) * 1e9);
        return true;
    }
}
