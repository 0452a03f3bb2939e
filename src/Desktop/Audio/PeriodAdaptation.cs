using Kestrom.Engine.Audio;

namespace Kestrom.Desktop.Audio;

/// <summary>
/// Which period to ask the device for, and when to ask for a larger one. Periods come from one ladder of
/// requested sizes; the device's lowest sustainable step is learnt (it starts at the remembered one, or at
/// the bottom) and each latency choice sits at a distance from it. When the device runs dry often at the
/// current period — <see cref="GapsToWiden"/> gaps within <see cref="GapWindow"/> — the lowest step moves up
/// one and the output reopens there. It never moves down by itself: a period that ran dry once under load
/// would run dry again under the same load. Pure logic on the times and counts the caller gives. Game thread.
/// </summary>
public sealed class PeriodAdaptation
{
    /// <summary>The requested periods, in frames at 48 kHz: steps of about one and a half.</summary>
    public static readonly IReadOnlyList<int> Ladder = [128, 192, 256, 384, 512, 768, 1024, 1536, 2048];

    /// <summary>How far above the lowest step the balanced choice sits.</summary>
    public const int BalancedSteps = 2;

    /// <summary>The safe choice's period: large enough that a busy machine's stalls of ~20 ms stay inside it.</summary>
    public const int SafeFrames = 1024;

    /// <summary>
    /// Gaps within <see cref="GapWindow"/> that make a period one that does not hold. Measured on the null sink
    /// at the small periods that do not hold (128–384 asked) the gaps came every 0.1–1 s; at 512 the stalls of
    /// the whole machine left 0.1–0.4 % of silence in a few gaps a minute, which no larger period removed: one
    /// gap alone says nothing about the period.
    /// </summary>
    public const int GapsToWiden = 3;

    public static readonly TimeSpan GapWindow = TimeSpan.FromSeconds(10);

    private readonly double[] recentGaps = new double[GapsToWiden];
    private int recentCount;
    private int recentNext;
    private long gapsSeen;

    /// <param name="pinned">The period stays at <paramref name="rememberedLowest"/> whatever the choice and the gaps
    /// (the command line's --audio-period): for measuring and testing at a known period.</param>
    public PeriodAdaptation(AudioLatency choice, int? rememberedLowest, bool pinned = false)
    {
        Choice = choice;
        LowestStep = rememberedLowest is { } frames ? StepAtLeast(frames) : 0;
        Pinned = pinned && rememberedLowest is not null;
    }

    /// <summary>True when the period never moves (see the constructor).</summary>
    public bool Pinned { get; }

    public AudioLatency Choice { get; private set; }

    /// <summary>The smallest step the device is believed to sustain (what is remembered for it).</summary>
    public int LowestStep { get; private set; }

    /// <summary>The requested frames of <see cref="LowestStep"/>.</summary>
    public int LowestFrames => Ladder[LowestStep];

    /// <summary>The requested frames for the choice in force.</summary>
    public int TargetFrames => Ladder[TargetStep(Choice)];

    private int TargetStep(AudioLatency choice) => Pinned ? LowestStep : choice switch
    {
        AudioLatency.Lowest => LowestStep,
        AudioLatency.Balanced => Math.Min(Ladder.Count - 1, LowestStep + BalancedSteps),
        _ => Math.Max(StepAtLeast(SafeFrames), Math.Min(Ladder.Count - 1, LowestStep + BalancedSteps)),
    };

    /// <summary>The step of the smallest ladder period of at least <paramref name="frames"/> (the top one past the ladder).</summary>
    public static int StepAtLeast(int frames)
    {
        for (int i = 0; i < Ladder.Count; i++) if (Ladder[i] >= frames) return i;
        return Ladder.Count - 1;
    }

    /// <summary>Another choice; true when it asks for another period than the one in force.</summary>
    public bool Choose(AudioLatency choice)
    {
        int before = TargetFrames;
        Choice = choice;
        return TargetFrames != before;
    }

    /// <summary>A device now runs at <see cref="TargetFrames"/> and has counted <paramref name="gaps"/> so far:
    /// the gaps before this count for nothing.</summary>
    public void Started(long gaps)
    {
        gapsSeen = gaps;
        recentCount = 0;
        recentNext = 0;
    }

    /// <summary>
    /// Reads the device's gap count at <paramref name="now"/> (seconds of any steady clock). When the period
    /// does not hold, moves the lowest step up, so that <see cref="TargetFrames"/> is the next period to open,
    /// and answers why; null otherwise, and also at the top of the ladder, where nothing larger is left.
    /// </summary>
    public string? Observe(double now, long gaps)
    {
        if (Pinned || gaps <= gapsSeen) return null;
        for (long g = gapsSeen; g < gaps; g++)
        {
            recentGaps[recentNext] = now;
            recentNext = (recentNext + 1) % recentGaps.Length;
            if (recentCount < recentGaps.Length) recentCount++;
        }
        gapsSeen = gaps;
        if (recentCount < GapsToWiden) return null;
        // The ring holds the last GapsToWiden gaps; the oldest is where the next one would be written.
        double oldest = recentGaps[recentNext];
        if (now - oldest > GapWindow.TotalSeconds) return null;
        int current = TargetStep(Choice);
        if (current == Ladder.Count - 1) return null;
        // Each choice stands at a distance from the lowest step: the step below the next period ran dry, so
        // the lowest is at least that far below the next.
        int offset = Choice == AudioLatency.Lowest ? 0 : BalancedSteps;
        int before = Ladder[current];
        LowestStep = Math.Min(Ladder.Count - 1, Math.Max(LowestStep, current + 1 - offset));
        if (TargetStep(Choice) <= current) LowestStep = Math.Min(Ladder.Count - 1, LowestStep + 1);
        recentCount = 0;
        recentNext = 0;
        return $"{GapsToWiden} gaps within {now - oldest:0.0} s at {before} frames";
    }
}
