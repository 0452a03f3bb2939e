using System.Diagnostics;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Relates host time to the mixer's frames, so a hit stamped on arrival can be given the frame it sounds on: a live
/// hit sounds at its stamp plus one constant latency, on its own sample, so it is heard with a constant delay rather
/// than wherever the next block happens to begin.
/// <para>
/// The mapping is taken at each block's start (the device asking for sound keeps the time the frames go out): every
/// block gives an offset, its start time minus its first frame's time on the frame clock, and the clock keeps the least
/// of the last <see cref="Window"/> blocks, because a callback can come late (the thread woke late, the server pulled in
/// a burst) but never earlier than the device's own pace. An offset that jumps by more than <see cref="JumpNs"/> (the
/// output paused, the device restarted) starts the window again.
/// </para>
/// Threads: the audio thread feeds it from the mixer's render; every public member may be used from any thread.
/// </summary>
public sealed class AudioClock
{
    private const int Window = 64;
    private const long JumpNs = 20_000_000;

    private readonly Mixer mixer;
    private readonly long[] offsets = new long[Window];     // audio thread only
    private int count;                                       // audio thread only
    private int next;                                        // audio thread only
    private long lastFirstFrame = -1;                        // audio thread only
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
        if (!moved && count > 0) return;
        long startNs = (long)(startTicks * (1e9 / Stopwatch.Frequency));
        long offset = startNs - (long)(firstFrame * (1e9 / mixer.SampleRate));
        long least = Volatile.Read(ref offsetNs);
        if (count > 0 && Math.Abs(offset - least) > JumpNs) count = 0;
        offsets[next] = offset;
        next = (next + 1) % Window;
        if (count < Window) count++;
        least = long.MaxValue;
        for (int i = 0; i < count; i++) least = Math.Min(least, offsets[(next - 1 - i + Window) % Window]);
        Volatile.Write(ref offsetNs, least);
        Volatile.Write(ref anchored, 1);
    }
}
