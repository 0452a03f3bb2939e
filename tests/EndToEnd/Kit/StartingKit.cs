namespace Kestrom.EndToEnd.Kit;

/// <summary>
/// The kit as it starts: the one table of pads, keys and sounds that the end-to-end tests and the
/// analysis tests share. Adjust it here if the kit's key map or start-up sounds change.
/// </summary>
public static class StartingKit
{
    public static readonly IReadOnlyList<Pad> Pads =
    [
        new("DrumKick", "Kick1", "space", "b"),
        new("DrumSnare", "SnareDrum1", "s", "k"),
        new("DrumTomHigh", "TomHigh1", "d"),
        new("DrumTomMiddle", "TomMiddle1", "f"),
        new("DrumRide", "Ride1", "g"),
        new("DrumCrash", "Crash1", "q"),
        new("DrumHiHat", "HiHatOpen1", "a", "j"),
        new("PedalHiHat", "HiHatPedalOpen1", "z"),
        new("DrumFloorTom", "FloorTom1", "l"),
    ];

    /// <summary>
    /// What a heard hit is compared against: every pad's sound plus the closed hi-hat sounds, so that a
    /// hi-hat in the wrong state is named as such instead of passing as the nearest open sound.
    /// </summary>
    public static readonly IReadOnlyList<string> CandidateSamples =
        [.. Pads.Select(p => p.Sample), "HiHatClosed1", "HiHatPedalClosed1"];

    public static Pad Pad(string name) => Pads.Single(p => p.Name == name);
}
