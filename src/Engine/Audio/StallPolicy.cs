namespace Kestrom.Engine.Audio;

/// <summary>
/// What a <see cref="HitTimeline"/> does with a hit whose sample the mixer has already rendered past when the hit
/// is placed: the game thread stalled (a long frame, a page fault, a debugger) and came back late. Whatever the
/// policy, no hit is ever played as a burst: several late hits never come out together at the next block.
/// </summary>
public enum StallPolicy
{
    /// <summary>The late hit is moved to one lead past the mixer and the timeline's origin with it, so every hit after
    /// it keeps its spacing; nothing is dropped. A take's replay: a gap is kinder to a player's own take than
    /// missing notes.</summary>
    Shift,

    /// <summary>Late hits are skipped and the timeline keeps its grid: it goes on with the first hit still ahead of
    /// the mixer. The metronome: a click off its beat would mislead more than a missing one.</summary>
    SkipToNow,

    /// <summary>Like <see cref="SkipToNow"/>, but a hit late by no more than <see cref="HitTimeline.LateToleranceFrames"/>
    /// still plays, at once, if no other hit of the timeline has played late since the last one on time (so a stall
    /// gives at most one late hit). The auto-drummer, locked to its band: a drum a few milliseconds late after a
    /// hiccup is better heard than lost, and the band cannot wait for it.</summary>
    DropLate,
}
