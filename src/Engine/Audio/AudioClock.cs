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
/// ever makes a measurement later; the estimate is the lower envelope of the measurements: it goes down at once to
/// an earlier one, and stays where it is as long as measurements keep coming back to it (within 0.1 ms). A device
/// that pulls big blocks irregularly is thereby tracked at its earliest pull, the one a live hit must not miss.
/// Only when no measurement has come back to it for 4 s does it rise, by 0.5 ms a second, towards the earliest of
/// the later ones: a device clock drifting slow against the host's (100 ppm is 0.1 ms a second) is followed, and an
/// early outlier is forgotten slowly, so the live latency never steps by a block from one hit to the next (a sliding
/// window of two seconds, tried first, showed as steps of 2 to 4 ms every two seconds in the desktop's latency log on
/// PulseAudio). Everything starts again from
/// the block at hand when the frames are not contiguous (the output was paused: the audio clock held while time went
/// on) or when a block comes later than the envelope by far more than any jitter (an underrun: the device's timeline
/// itself moved).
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
    private const long TouchNs = 100_000;
    private const long HoldNs = 4 * NsPerSecond;
    private const long RiseDivisor = 2000;              // 0.5 ms a second

    // The largest block is held this long after it was last seen before a smaller one replaces it, so the latency
    // follows a larger period at once and a smaller one only once it has lasted.
    private const long LargestHoldNs = 8 * NsPerSecond;

    // A block later than the envelope by this much plus four of the largest blocks is no jitter: the stream moved.
    private const long ResyncBaseNs = 20_000_000;

    private readonly int sampleRate;

    // Audio thread only.
    private long expectedStart = -1;
    private long lastBlockNs, touchedNs, largestSeenNs;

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
            Forget();
        }
    }

    /// <summary>
    /// The device's timing moved under the mixer without a gap in its frames (it was paused while SDL played
    /// silence of its own, or reopened at another period behind a stand-in): the mapping starts again at the next
    /// block. Without this the envelope kept the old, earlier timing and only let go of it at 0.5 ms a second:
    /// after the start-up collection's 18 ms pause every live hit came 14 ms late for half a minute. Any thread.
    /// </summary>
    public void Forget() => Volatile.Write(ref mapped, 0);

    /// <summary>True once a block has been rendered with a host clock: stamps can be mapped to frames. Any thread.</summary>
    public bool IsMapped => Volatile.Read(ref mapped) != 0;

    /// <summary>
    /// The first frame of the next block the audio thread will render: a hit for an earlier frame that is sent now
    /// plays late (at the start of that block). Published at each block start, before the block takes in its
    /// commands. Any thread.
    /// </summary>
    public long NextBlockFrame => Volatile.Read(ref nextBlockFrame);

    /// <summary>The largest block the device has pulled lately (held 8 s after it was last seen; 0 before the first block
    /// with a host clock). Any thread.</summary>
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
    /// latency allows plays at once instead of being lost), and at once too for a stamp a second or more in the
    /// future (one from another clock). A stamp of 0 or less means "now" on the host clock.
    /// Without a mapping, the next block's first frame. Any thread.
    /// </summary>
    public long LiveFrameFor(long timestampNs)
    {
        long next = NextBlockFrame;
        if (Volatile.Read(ref mapped) == 0) return next;
        if (timestampNs <= 0 && HostClock is { } host) timestampNs = host.NowNs;
        long frame = FrameAtNs(timestampNs) + LiveLatencyFrames;
        // A stamp a second or more ahead of the audio clock cannot be an event that has happened: it is on some
        // other clock, and waiting for it would leave the hit silent. It plays at once.
        return frame < next || frame - next > sampleRate ? next : frame;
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
        if (!reset && offset - baseNs > ResyncBaseNs + 4 * FramesToNs(Math.Max(largestBlock, frames))) reset = true;
        expectedStart = startFrame + frames;

        long estimate = baseNs;
        if (reset)
        {
            if (wasMapped) Interlocked.Increment(ref resets);
            estimate = offset;
            touchedNs = t;
        }
        else if (offset <= estimate + TouchNs)
        {
            touchedNs = t;
            if (offset < estimate) estimate = offset;
        }
        else if (t - touchedNs > HoldNs)
        {
            estimate = Math.Min(offset, estimate + Math.Max(0, t - lastBlockNs) / RiseDivisor);
        }
        lastBlockNs = t;

        int largest = largestBlock;
        if (reset || frames >= largest || t - largestSeenNs > LargestHoldNs)
        {
            largest = frames;
            largestSeenNs = t;
        }

        Volatile.Write(ref baseNs, estimate);
        Volatile.Write(ref largestBlock, largest);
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
