using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Dsp;

namespace Kestrom.SampleGen.Kit;

/// <summary>
/// Set 2: a big rock kit. The bank's "Power" kit hit hard, with low end and attack pushed by EQ,
/// tanh saturation for punch, and every piece played into the same live room.
/// </summary>
public static class RockKit
{
    public const int Preset = 16;
    private const int Velocity = 124;

    private static readonly RoomSettings DrumRoom = new(Rt60: 1.0, Wet: 0.32);
    private static readonly RoomSettings KickRoom = new(Rt60: 0.8, Wet: 0.16, LowCutHz: 180);
    private static readonly RoomSettings CymbalRoom = new(Rt60: 1.5, Wet: 0.16, DampingHz: 8000);

    public static Clip Render(DrumKind kind, SoundFontSource bank) => kind switch
    {
        DrumKind.Crash => Room(bank.Drum(Preset, 57, Velocity, 5), CymbalRoom),
        DrumKind.Ride => Room(bank.Drum(Preset, 59, Velocity - 8, 4), CymbalRoom),
        // Hi-hats are placed before the room, so the room around them stays as wide as the kit's.
        DrumKind.HiHatClosed => Room(KitImage.HiHat(bank.Drum(Preset, 42, Velocity - 6, 1.5)), DrumRoom with { Wet = 0.16 }),
        DrumKind.HiHatOpen => Room(KitImage.HiHat(bank.Drum(Preset, 46, Velocity - 6, 4.5)), CymbalRoom),
        DrumKind.HiHatPedalClosed => Room(KitImage.HiHat(bank.Drum(Preset, 44, Velocity - 10, 1.5)), DrumRoom with { Wet = 0.16 }),
        DrumKind.HiHatPedalOpen => Room(FootSplash.Render(bank, Preset, Velocity - 8), DrumRoom with { Wet = 0.16 }),
        DrumKind.Kick => Kick(bank),
        DrumKind.Rimshot => Rimshot(bank),
        DrumKind.SnareDrum => Snare(bank),
        DrumKind.TomHigh => Tom(bank, 48),
        DrumKind.TomMiddle => Tom(bank, 47),
        DrumKind.FloorTom => Tom(bank, 41),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static Clip Room(Clip dry, RoomSettings room) => RoomReverb.Apply(dry, room);

    private static Clip Kick(SoundFontSource bank)
    {
        var kick = bank.Drum(Preset, 35, Velocity, 2);
        Biquad.LowShelf(75, 4).Process(kick);
        Biquad.Peak(380, 1.2, -4).Process(kick);
        Biquad.Peak(3800, 1.0, 5).Process(kick);
        return Room(Saturation.Apply(kick, 2.0), KickRoom);
    }

    private static Clip Snare(SoundFontSource bank)
    {
        var snare = bank.Drum(Preset, 38, Velocity, 2);
        Biquad.Peak(210, 1.0, 3).Process(snare);
        Biquad.HighShelf(5500, 3).Process(snare);
        return Room(Saturation.Apply(snare, 1.8), DrumRoom);
    }

    /// <summary>
    /// A rock rim shot is stick tip on the head and shaft on the rim at once: the rim's crack
    /// over a thinned-out snare body.
    /// </summary>
    private static Clip Rimshot(SoundFontSource bank)
    {
        var rim = bank.Drum(Preset, 37, Velocity, 2).NormalizePeak();
        var head = bank.Drum(Preset, 38, Velocity - 20, 2).NormalizePeak();
        Biquad.HighPass(450).Process(head);
        var hit = rim.Mix(head, 0.45);
        Biquad.Peak(2500, 1.0, 4).Process(hit);
        return Room(Saturation.Apply(hit, 1.6), DrumRoom);
    }

    private static Clip Tom(SoundFontSource bank, int key)
    {
        var tom = bank.Drum(Preset, key, Velocity, 2);
        Biquad.LowShelf(110, 3).Process(tom);
        Biquad.Peak(4000, 1.0, 3).Process(tom);
        return Room(Saturation.Apply(tom, 1.7), DrumRoom);
    }
}
