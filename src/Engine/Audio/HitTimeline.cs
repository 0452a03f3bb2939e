namespace Kestrom.Engine.Audio;

/// <summary>
/// One caller's hits known ahead: times from an origin on the audio clock, placed on their frames and handed over
/// one lead ahead (<see cref="IsDue"/>), with the caller's <see cref="StallPolicy"/> for a hit that comes too late.
/// Placing allocates nothing. Game thread only (the mixer's; debug builds check it).
/// </summary>
public sealed class HitTimeline
{
    private readonly HitScheduler scheduler;
    private bool playedLate;

    internal HitTimeline(HitScheduler scheduler, StallPolicy policy)
    {
        this.scheduler = scheduler;
        Policy = policy;
    }

    public StallPolicy Policy { get; }

    /// <summary>The audio frame of the timeline's time 0.</summary>
    public long OriginFrame { get; private set; }

    public double OriginDspTime => OriginFrame / (double)scheduler.SampleRate;

    /// <summary>With <see cref="StallPolicy.DropLate"/>: how late a hit may be and still play (at once). 0 by default.</summary>
    public long LateToleranceFrames { get; set; }

    /// <summary>Hits placed to play, on time or not.</summary>
    public long Played { get; private set; }

    /// <summary>Times the timeline moved later (<see cref="StallPolicy.Shift"/>).</summary>
    public int Shifts { get; private set; }

    /// <summary>Late hits not played.</summary>
    public long Missed { get; private set; }

    /// <summary>Late hits played at once.</summary>
    public long PlayedLate { get; private set; }

    /// <summary>The smallest lead, in frames, that a hit was handed over with since the last start (long.MaxValue before one).</summary>
    public long LeastLeadFrames { get; private set; } = long.MaxValue;

    public HitScheduler Scheduler => scheduler;

    /// <summary>Starts the timeline with its time 0 one lead past the mixer (plus <paramref name="delaySeconds"/>).</summary>
    public void Start(double delaySeconds = 0)
    {
        long delay = double.IsFinite(delaySeconds) && delaySeconds > 0 ? (long)Math.Round(delaySeconds * scheduler.SampleRate) : 0;
        StartAt(scheduler.HorizonFrame + delay);
    }

    /// <summary>Starts the timeline with its time 0 on <paramref name="originFrame"/>; the counts start again.</summary>
    public void StartAt(long originFrame)
    {
        scheduler.Mixer.Guard.Check();
        OriginFrame = originFrame;
        Played = Missed = PlayedLate = 0;
        Shifts = 0;
        LeastLeadFrames = long.MaxValue;
        playedLate = false;
    }

    /// <summary>Moves time 0 (and so every hit still to come) by <paramref name="frames"/>.</summary>
    public void Move(long frames)
    {
        scheduler.Mixer.Guard.Check();
        OriginFrame += frames;
    }

    /// <summary>The frame of timeline time <paramref name="seconds"/>.</summary>
    public long FrameOf(double seconds) => OriginFrame + (long)Math.Round(seconds * scheduler.SampleRate);

    /// <summary>Whether the hit at timeline time <paramref name="seconds"/> is to be handed over now: its frame is at
    /// most one lead past the mixer (or already behind it). A timeline just started has its time 0 due at once.</summary>
    public bool IsDue(double seconds) => IsFrameDue(FrameOf(seconds));

    /// <summary>Whether a hit on frame <paramref name="frame"/> is to be handed over now.</summary>
    public bool IsFrameDue(long frame) => frame <= scheduler.HorizonFrame;

    /// <summary>Places the hit at timeline time <paramref name="seconds"/>.</summary>
    public HitPlacement Place(double seconds) => PlaceFrame(FrameOf(seconds));

    /// <summary>Places a hit meant for audio frame <paramref name="frame"/>: on it when the mixer has not begun the block
    /// that holds it, else as the policy says.</summary>
    public HitPlacement PlaceFrame(long frame)
    {
        scheduler.Mixer.Guard.Check();
        long now = scheduler.NowFrame;
        double rate = scheduler.SampleRate;
        if (frame >= now)
        {
            playedLate = false;
            Played++;
            if (frame - now < LeastLeadFrames) LeastLeadFrames = frame - now;
            return new HitPlacement(HitOutcome.OnTime, frame, frame / rate, 0);
        }
        long late = now - frame;
        switch (Policy)
        {
            case StallPolicy.Shift:
                long to = now + scheduler.LeadFrames;
                OriginFrame += to - frame;
                Shifts++;
                Played++;
                playedLate = false;
                return new HitPlacement(HitOutcome.Shifted, to, to / rate, late);
            case StallPolicy.DropLate when late <= LateToleranceFrames && !playedLate:
                playedLate = true;
                Played++;
                PlayedLate++;
                return new HitPlacement(HitOutcome.Late, now, now / rate, late);
            case StallPolicy.DropLate:
                Missed++;
                return new HitPlacement(HitOutcome.Dropped, frame, double.NaN, late);
            default:
                Missed++;
                return new HitPlacement(HitOutcome.Skipped, frame, double.NaN, late);
        }
    }
}
