using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Dsp;

namespace Kestrom.SampleGen.Kit;

/// <summary>
/// Set 1: a dry acoustic studio kit, the bank's "Standard" kit played at a natural velocity with
/// only a little polish, so it sounds like close-miked drums in a dead room.
/// </summary>
public static class AcousticKit
{
    public const int Preset = 0;
    private const int Velocity = 110;

    public static Clip Render(DrumKind kind, SoundFontSource bank) => kind switch
    {
        DrumKind.Crash => bank.Drum(Preset, 49, Velocity, 5),
        DrumKind.Ride => bank.Drum(Preset, 51, Velocity - 10, 4),
        DrumKind.HiHatClosed => KitImage.HiHat(bank.Drum(Preset, 42, Velocity - 5, 1.5)),
        DrumKind.HiHatOpen => KitImage.HiHat(bank.Drum(Preset, 46, Velocity - 5, 4.5)),
        DrumKind.HiHatPedalClosed => KitImage.HiHat(bank.Drum(Preset, 44, Velocity - 10, 1.5)),
        DrumKind.HiHatPedalOpen => FootSplash.Render(bank, Preset, Velocity - 10),
        DrumKind.Kick => Biquad.Peak(65, 1.0, 2).Process(bank.Drum(Preset, 36, Velocity + 8, 2)),
        DrumKind.Rimshot => bank.Drum(Preset, 37, Velocity, 2),
        DrumKind.SnareDrum => bank.Drum(Preset, 38, Velocity + 8, 2),
        DrumKind.TomHigh => bank.Drum(Preset, 50, Velocity, 2),
        DrumKind.TomMiddle => bank.Drum(Preset, 47, Velocity, 2),
        DrumKind.FloorTom => bank.Drum(Preset, 43, Velocity, 2),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
