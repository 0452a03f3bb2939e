using System.Diagnostics;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Relates host time to the mixer's frames, so a hit stamped on arrival can be given the frame it sounds on: a live
/// hit sounds at its stamp plus one constant latency, on its own sample, so it is heard with a constant delay rather
/// than wherever the next block happens to begin.
/// <para>
/// The mapping is taken at each block's start (the device asking for sound keeps the time the frames go out): every
/// block gives an offset, its start time minus its first frame's time on the frame clock, and the clock follows them
/// slowly, each block moving its estimate by a 512th of the difference, a difference counted as at most 1 ms. A callback
/// that comes late (the thread woke late) or a burst of pulls then barely moves it, and the sound server's own rhythm is
/// averaged out: measured on a PulseAudio null sink, its pulls drift 0.7 ms late over a quarter second and then catch up
/// by a block, and taking the least offset of the last 170 ms or of the last one to two seconds moved notes played at
/// exact quarter seconds by up to 2.7 ms, and by 10 ms at a stall. An offset that stays more than <see cref="JumpNs"/>
/// away for <see cref="JumpBlocks"/> blocks (the output paused, the device restarted) is taken as it is, and followed
/// closely for the two seconds after, while the server settles (fills its buffer).
/// </para>
/// Threads: the audio thread feeds it from the mixer's render; every public member may be used from any thread.
/// </summary>
public sealed class AudioClock
{
    private const long JumpNs = 20_000_000;
    private const int JumpBlocks = 16;
    private const double Follow = 1.0 / 512;
    private const double StepNs = 1_000_000;

    private readonly Mixer mixer;
    // Audio thread only.
    private double estimateNs;
    private long settledAt;         // the frame from which the estimate only follows slowly
    private int away;
    private bool started;
    private long lastFirstFrame = -1;
    private long offsetNs;
    private long nextBlockFrames;
    private int liveLatencyFrames;
    private int anchored;

    internal AudioClock(Mixer mixer) => this.mixer = mixer;

    /// <summary>The constant delay from a live hit's stamp to its sound, in frames; at least 0. Any thread.</summary>
    public int LiveLatencyFrames
    {
        get => Volatile.Read(ref liveLatencyFrames);
        set => Volatile.Write(ref liveLatencyFrames, Math.Max(0, value));
    }

    /// <summary>
    /// The mixer frame that plays at host time <paramref name="timestampNs"/> (nanoseconds on the
    /// <see cref="Stopwatch"/>'s clock, the one <see cref="Mixer.LastRenderTimestamp"/> uses). Before the first block:
    /// the frames rendered so far. Any thread.
    /// </summary>
    public long FrameAtNs(long timestampNs)
    {
        if (Volatile.Read(ref anchored) == 0) return mixer.FramesRendered;
        long offset = Volatile.Read(ref offsetNs);
        return (long)Math.Round((timestampNs - offset) * (mixer.SampleRate / 1e9));
    }

    /// <summary>
    /// The frame a live hit stamped <paramref name="timestampNs"/> sounds on: <see cref="FrameAtNs"/> plus
    /// <see cref="LiveLatencyFrames"/>, never earlier than the first frame of the next block the mixer will take in. Any thread.
    /// </summary>
    public long LiveFrameFor(long timestampNs)
    {
        long frame = FrameAtNs(timestampNs) + LiveLatencyFrames;
        // A block that has taken in its commands but not yet rendered will not take in more: the next one's first frame.
        long earliest = mixer.FramesRendered;
        if (mixer.NextCommandBlock > mixer.BlocksRendered) earliest += Volatile.Read(ref nextBlockFrames);
        return Math.Max(frame, earliest);
    }

    /// <summary>Audio thread, at the start of a block: its first frame and when it began (Stopwatch ticks).</summary>
    internal void BlockBegan(long firstFrame, long startTicks)
    {
        if (lastFirstFrame >= 0 && firstFrame > lastFirstFrame) Volatile.Write(ref nextBlockFrames, firstFrame - lastFirstFrame);
        bool moved = firstFrame != lastFirstFrame;
        lastFirstFrame = firstFrame;
        // A paused output renders no frames: its blocks tell nothing about when frames play.
        if (!moved && started) return;
        long startNs = (long)(startTicks * (1e9 / Stopwatch.Frequency));
        double offset = startNs - firstFrame * (1e9 / mixer.SampleRate);
        double d = offset - estimateNs;
        away = started && Math.Abs(d) > JumpNs ? away + 1 : 0;
        if (!started || away >= JumpBlocks)
        {
            estimateNs = offset;
            settledAt = firstFrame + 2L * mixer.SampleRate;
            started = true;
            away = 0;
        }
        // For two seconds after a start the server is still settling (filling its buffer): follow it closely.
        else if (firstFrame < settledAt) estimateNs += d / 32;
        else estimateNs += Math.Clamp(d, -StepNs, StepNs) * Follow;
        long least = (long)estimateNs;
        Volatile.Write(ref offsetNs, least);
        Volatile.Write(ref anchored, 1);
    }
}
