namespace Kestrom.Engine.Audio;

/// <summary>
/// The one scheduler every hit goes through. Hits known ahead (a replay, the auto-drummer, the metronome, the
/// count-in) are placed on <see cref="HitTimeline"/>s and handed to the mixer one lead ahead, on their sample; live
/// hits (keys, touches, MIDI) sound at their stamp plus one constant latency, on their sample, through
/// <see cref="AudioClock.LiveFrameFor"/>.
/// <para>
/// The lead. A hit for frame f must reach the mixer before the block holding f begins. A player looks at its hits
/// once a frame, so a hit not handed over at one look waits for the next, up to the frame allowance later; by then
/// the audio thread may have begun a block that reaches one block beyond the frames rendered at that moment. So the
/// lead is one block (the larger of the device's period and the largest block it pulled lately: a device that pulls
/// 1,100 frames at once has blocks of 23 ms whatever period it reports) plus the frame allowance. The period is read
/// at every use: it may change while hits are pending, and those already handed over keep their samples.
/// </para>
/// <para>
/// The live latency. A hit stamped t is handled by t + h, h at most the input allowance. The mapping is the lower
/// envelope of the block starts, so at any instant the block under way began at or after the mapped frame of that
/// instant and reaches at most one block past it: the first frame not yet taken at t + h is at most
/// FrameAtNs(t) + h·rate + one block. The latency is therefore one block plus the input allowance (128 + 192 = 320
/// frames, 6.7 ms, with a 128-frame period at 48 kHz): the least that never puts a hit handled in time before a block
/// that has begun, so every such hit lands on its stamp's sample plus the same delay, which the ear hears as the
/// instrument's feel; a jitter of a block it would hear as sloppiness. The frame allowance does not enter it: a
/// live hit is dispatched the moment it arrives, not at the next frame.
/// </para>
/// Game thread (the mixer's; debug builds check it), except where a member says otherwise.
/// </summary>
public sealed class HitScheduler
{
    private readonly Mixer mixer;
    private readonly IAudioOutput output;
    private HitSchedulerOptions options;

    public HitScheduler(Mixer mixer, IAudioOutput output, HitSchedulerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(output);
        this.mixer = mixer;
        this.output = output;
        this.options = options ?? new HitSchedulerOptions();
        Refresh();
    }

    public Mixer Mixer => mixer;
    public AudioClock Clock => mixer.Clock;
    public int SampleRate => mixer.SampleRate;

    /// <summary>The allowances; the host sets them before the game starts (a change takes effect at once).</summary>
    public HitSchedulerOptions Options
    {
        get => options;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            options = value;
            Refresh();
        }
    }

    /// <summary>The block a hit must allow for: the device's period now, or the largest block it pulled lately if larger.</summary>
    public int BlockFrames => Math.Max(Math.Max(1, output.PeriodFrames), Clock.LargestBlockFrames);

    /// <summary>How far ahead of its frame a hit known ahead is handed to the mixer: one block plus the frame allowance.</summary>
    public int LeadFrames => BlockFrames + ToFrames(options.FrameAllowanceSeconds);

    public double LeadSeconds => LeadFrames / (double)SampleRate;

    /// <summary>The first frame a hit handed over now can still start on (the next block's). Any thread.</summary>
    public long NowFrame => Clock.NextBlockFrame;

    /// <summary>Hits for frames up to this one are handed over now; later ones wait for a later look.</summary>
    public long HorizonFrame => NowFrame + LeadFrames;

    /// <summary>The constant latency of a live hit: one block plus the input allowance (see the class comment).</summary>
    public int LiveLatencyFrames => BlockFrames + ToFrames(options.InputAllowanceSeconds);

    /// <summary>Publishes <see cref="LiveLatencyFrames"/> to the clock, where threads that play live hits read it. The
    /// audio system calls it at every input phase, so it follows the period as it changes.</summary>
    public void Refresh()
    {
        mixer.Guard.Check();
        Clock.LiveLatencyFrames = LiveLatencyFrames;
    }

    /// <summary>
    /// The audio-clock time at which a live hit stamped <paramref name="timestampNs"/> (host clock) plays: its own
    /// sample plus the live latency, never before the next block. NaN when the clock has no mapping (a host without a
    /// host clock): the hit then plays "now", at the next block.
    /// </summary>
    public double LiveDspTime(long timestampNs)
    {
        mixer.Guard.Check();
        var clock = Clock;
        if (!clock.IsMapped) return double.NaN;
        int latency = LiveLatencyFrames;
        if (clock.LiveLatencyFrames != latency) clock.LiveLatencyFrames = latency;
        return clock.ToDspTime(clock.LiveFrameFor(timestampNs));
    }

    /// <summary>A timeline of hits known ahead with its stall policy; the caller keeps it for as long as it plays.</summary>
    public HitTimeline CreateTimeline(StallPolicy policy) => new(this, policy);

    private int ToFrames(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? (int)Math.Ceiling(seconds * SampleRate - 1e-9) : 0;
}
