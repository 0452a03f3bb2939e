using Kestrom.Engine.Timing;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Relates the host clock (the one input and MIDI events are stamped with, <see cref="HostClock"/>) to the mixer's
/// audio clock in frames, so a hit stamped at an instant can be put on the sample that was being rendered then
/// plus one constant latency: a steady roll then comes out as steady as it was played, whatever the blocks.
/// <para>
/// The mapping. The rate is locked to the mixer's nominal rate; only the offset is estimated. Each block gives one
/// measurement, the host time at which frame 0 would have been rendered had every frame come at that block's pace
/// (the block's host time minus its first frame's duration). A device calls back late, never early, so jitter only
/// ever makes a measurement later; the estimate is the earliest measurement of the last two seconds (eight windows
/// of 250 ms, the oldest dropped as time goes on): the lower envelope of the callbacks. A device that pulls big blocks
/// irregularly is thereby tracked at its earliest pull, the one a live hit must not miss; a device clock drifting
/// against the host's (100 ppm is 0.1 ms a second) moves the envelope as the windows go by. Everything is dropped and
/// the mapping starts again from the block at hand when the frames are not contiguous (the output was paused: the
/// audio clock held while time went on) or when a block comes later than the envelope by far more than any jitter
/// (an underrun: the device's timeline itself moved).
/// </para>
/// <para>
/// Threads. The audio thread feeds the clock at the start of every block (inside <see cref="Mixer.Render"/>); every
/// public member may be read from any thread, lock-free and without allocating. Each published value is one atomic
/// word: a reader may see the offset of one block with the next-block frame of the following one, which only ever
/// makes <see cref="LiveFrameFor"/> later by at most a block, never earlier than a block that has begun.
/// </para>
/// </summary>
public sealed class AudioClock
{
    private const long NsPerSecond = 1_000_000_000;
    private const int Windows = 8;                      // a power of two
    private const long WindowNs = 250_000_000;

    // A block later than the envelope by this much plus four of the largest blocks is no jitter: the stream moved.
    private const long ResyncBaseNs = 20_000_000;

    private readonly int sampleRate;

    // Audio thread only.
    private readonly long[] windowId = new long[Windows];
    private readonly long[] windowMin = new long[Windows];
    private readonly int[] windowLargest = new int[Windows];
    private long expectedStart = -1;

    // Published: one atomic word each.
    private IHostClock? hostClock;
    private long baseNs;
    private int mapped;
    private long nextBlockFrame;
    private int largestBlock;
    private int liveLatency;
    private long resets;

    internal AudioClock(int sampleRate)
    {
        this.sampleRate = sampleRate;
        Array.Fill(windowId, long.MinValue);
    }

    public int SampleRate => sampleRate;

    /// <summary>
    /// The clock the hits' stamps are on; the audio thread reads it at every block start. Null (the default) means
    /// no mapping: <see cref="LiveFrameFor"/> then answers the next block, as a hit sent "now" plays. The host sets it
    /// before the output starts. Any thread.
    /// </summary>
    public IHostClock? HostClock
    {
        get => Volatile.Read(ref hostClock);
        set
        {
            Volatile.Write(ref hostClock, value);
            Volatile.Write(ref mapped, 0);
        }
    }

    /// <summary>True once a block has been rendered with a host clock: stamps can be mapped to frames. Any thread.</summary>
    public bool IsMapped => Volatile.Read(ref mapped) != 0;

    /// <summary>
    /// The first frame of the next block the audio thread will render: a hit for an earlier frame that is sent now
    /// plays late (at the start of that block). Published at each block start, before the block takes in its
    /// commands. Any thread.
    /// </summary>
    public long NextBlockFrame => Volatile.Read(ref nextBlockFrame);

    /// <summary>The largest block the device has pulled over the last two seconds (0 before the first). Any thread.</summary>
    public int LargestBlockFrames => Volatile.Read(ref largestBlock);

    /// <summary>Times the mapping started again (a pause of the output, an underrun, a new host clock). Any thread.</summary>
    public long Resets => Volatile.Read(ref resets);

    /// <summary>The constant latency, in frames, added to a live hit's mapped frame (see <see cref="HitScheduler"/> for
    /// how it is chosen). Never negative. Any thread.</summary>
    public int LiveLatencyFrames
    {
        get => Volatile.Read(ref liveLatency);
        set => Volatile.Write(ref liveLatency, Math.Max(0, value));
    }

    /// <summary>
    /// The mixer frame being rendered for the host instant <paramref name="timestampNs"/>, on the smoothed mapping: the
    /// frame the device was at then, not the block that happened to be under way. Without a mapping, the next block's
    /// first frame. Any thread.
    /// </summary>
    public long FrameAtNs(long timestampNs)
    {
        if (Volatile.Read(ref mapped) == 0) return NextBlockFrame;
        long d = timestampNs - Volatile.Read(ref baseNs);
        // floor(d * rate / 1e9) in integers, exact for any span: 250 ms apart is always 12000 frames apart at 48 kHz.
        long q = FloorDiv(d, NsPerSecond);
        long r = d - q * NsPerSecond;
        return q * sampleRate + r * sampleRate / NsPerSecond;
    }

    /// <summary>
    /// The frame a live hit stamped <paramref name="timestampNs"/> sounds on: <see cref="FrameAtNs"/> plus
    /// <see cref="LiveLatencyFrames"/>, never before <see cref="NextBlockFrame"/> (a hit handled later than the
    /// latency allows plays at once instead of being lost). A stamp of 0 or less means "now" on the host clock.
    /// Without a mapping, the next block's first frame. Any thread.
    /// </summary>
    public long LiveFrameFor(long timestampNs)
    {
        long next = NextBlockFrame;
        if (Volatile.Read(ref mapped) == 0) return next;
        if (timestampNs <= 0 && HostClock is { } host) timestampNs = host.NowNs;
        long frame = FrameAtNs(timestampNs) + LiveLatencyFrames;
        return frame < next ? next : frame;
    }

    /// <summary>Audio-clock seconds of a frame, as <see cref="AudioChannel.PlayHitAt"/> takes them (it rounds back to
    /// the same frame). Any thread.</summary>
    public double ToDspTime(long frame) => frame / (double)sampleRate;

    /// <summary>The frame of audio-clock time <paramref name="dspTime"/>, as the mixer rounds it. Any thread.</summary>
    public long ToFrame(double dspTime) => (long)Math.Round(dspTime * sampleRate);

    /// <summary>Audio thread, at the start of a block of <paramref name="frames"/> frames beginning at <paramref name="startFrame"/>.</summary>
    internal void BlockStarting(long startFrame, int frames)
    {
        if (frames <= 0) return;
        Volatile.Write(ref nextBlockFrame, startFrame + frames);
        var host = Volatile.Read(ref hostClock);
        if (host is null) return;
        long t = host.NowNs;
        long offset = t - FramesToNs(startFrame);

        bool wasMapped = Volatile.Read(ref mapped) != 0;
        bool reset = !wasMapped || startFrame != expectedStart;
        if (!reset)
        {
            long late = offset - baseNs;
            int largest = Math.Max(largestBlock, frames);
            if (late > ResyncBaseNs + 4 * FramesToNs(largest)) reset = true;
        }
        expectedStart = startFrame + frames;
        if (reset)
        {
            Array.Fill(windowId, long.MinValue);
            if (wasMapped) Interlocked.Increment(ref resets);
        }

        long id = FloorDiv(t, WindowNs);
        int slot = (int)(id & (Windows - 1));
        if (windowId[slot] != id)
        {
            windowId[slot] = id;
            windowMin[slot] = offset;
            windowLargest[slot] = frames;
        }
        else
        {
            if (offset < windowMin[slot]) windowMin[slot] = offset;
            if (frames > windowLargest[slot]) windowLargest[slot] = frames;
        }

        long best = offset;
        int biggest = frames;
        for (int i = 0; i < Windows; i++)
        {
            if (windowId[i] <= id - Windows || windowId[i] > id) continue;
            if (windowMin[i] < best) best = windowMin[i];
            if (windowLargest[i] > biggest) biggest = windowLargest[i];
        }
        Volatile.Write(ref baseNs, best);
        Volatile.Write(ref largestBlock, biggest);
        Volatile.Write(ref mapped, 1);
    }

    // The host time of a frame from frame 0, rounded up, so that FrameAtNs of a block's own time gives back its
    // first frame exactly.
    private long FramesToNs(long frames)
    {
        long q = FloorDiv(frames, sampleRate);
        long r = frames - q * sampleRate;
        return q * NsPerSecond + (r * NsPerSecond + sampleRate - 1) / sampleRate;
    }

    private static long FloorDiv(long a, long b)
    {
        long q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }
}
