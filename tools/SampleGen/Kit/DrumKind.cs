namespace Kestrom.SampleGen.Kit;

/// <summary>
/// The twelve drums of the kit in the order of the game's sound catalogue; a sample's file name
/// is the drum's name followed by its set number (1 to 3), e.g. "Kick1".
/// </summary>
public enum DrumKind
{
    Crash,
    Ride,
    HiHatClosed,
    HiHatOpen,
    HiHatPedalClosed,
    HiHatPedalOpen,
    Kick,
    Rimshot,
    SnareDrum,
    TomHigh,
    TomMiddle,
    FloorTom,
}
