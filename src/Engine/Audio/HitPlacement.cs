namespace Kestrom.Engine.Audio;

public enum HitOutcome : byte
{
    /// <summary>On its own sample.</summary>
    OnTime,
    /// <summary>Moved, with the rest of its timeline, to one lead past the mixer (<see cref="StallPolicy.Shift"/>).</summary>
    Shifted,
    /// <summary>Late, played at once (<see cref="StallPolicy.DropLate"/> within its tolerance).</summary>
    Late,
    /// <summary>Late and not played (<see cref="StallPolicy.SkipToNow"/>).</summary>
    Skipped,
    /// <summary>Late and not played (<see cref="StallPolicy.DropLate"/>).</summary>
    Dropped,
}

/// <summary>Where a <see cref="HitTimeline"/> put a hit: its outcome and, when it plays, its frame and the
/// audio-clock time to hand to <see cref="AudioChannel.PlayHitAt"/>.</summary>
public readonly record struct HitPlacement(HitOutcome Outcome, long Frame, double DspTime, long LateFrames)
{
    public bool Plays => Outcome is HitOutcome.OnTime or HitOutcome.Shifted or HitOutcome.Late;
}
