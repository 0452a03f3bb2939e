namespace Kestrom.Engine.Timing;

/// <summary>
/// The frame clock: the time in seconds since start as of the start of the current frame, and the last
/// frame's duration. Owned by the runtime and stepped by the host (real time) or a test (fixed steps).
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds since start, as of the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the last frame in seconds.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(double deltaTime)
    {
        if (deltaTime < 0 || double.IsNaN(deltaTime)) deltaTime = 0;
        if (FrameCount > 0) Time += deltaTime;
        DeltaTime = FrameCount > 0 ? deltaTime : 0;
        FrameCount++;
    }
}
