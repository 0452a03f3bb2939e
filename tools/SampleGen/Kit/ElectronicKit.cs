using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Dsp;
using Kestrom.SampleGen.Synthesis;

namespace Kestrom.SampleGen.Kit;

/// <summary>
/// Set 3: an analog drum machine. Kick, toms, rim shot, crash and pedal hi-hat are synthesised
/// the way such machines make them; snare, hi-hats and ride come from the bank's "TR-808" kit,
/// whose samples are cut short, so the snare gets a synthesised noise tail. The machine is mono;
/// only its crash is spread in stereo.
/// </summary>
public static class ElectronicKit
{
    public const int Preset = 25;
    private const int Velocity = 120;

    public static Clip Render(DrumKind kind, SoundFontSource bank) => kind switch
    {
        DrumKind.Crash => AnalogDrums.Cymbal(midTau: 0.30, topTau: 1.0, sizzle: 0.55, seconds: 4.5, seed: 0xC7A5_0003),
        // On the "TR-808" kit this key also sounds an acoustic ride; the machine's ride alone is wanted.
        // Its wash is dense enough to be louder than the ride of the other kits at any peak in
        // the window; a slightly quicker decay keeps it under the crash.
        DrumKind.Ride => bank.RawSample("808 Ride").Shape(t => Math.Exp(-t / 0.45)),
        DrumKind.HiHatClosed => bank.Drum(Preset, 42, Velocity, 1.0).ToMono(),
        DrumKind.HiHatOpen => bank.Drum(Preset, 46, Velocity, 4.5).ToMono(),
        DrumKind.HiHatPedalClosed => AnalogDrums.PedalChick(0.3, seed: 0xF007_0003),
        // The kit plays its open hat on the pedal key with a shorter decay; choked a little
        // sooner still it becomes the foot splash.
        DrumKind.HiHatPedalOpen => bank.Drum(Preset, 44, Velocity, 2).ToMono().Shape(t => Math.Exp(-t / 0.18)),
        DrumKind.Kick => AnalogDrums.Kick(baseHz: 50, startHz: 150, pitchTau: 0.025, decayTau: 0.30, seconds: 1.6, seed: 0x0B00_0003),
        DrumKind.Rimshot => AnalogDrums.Rimshot(0.2),
        DrumKind.SnareDrum => Snare(bank),
        DrumKind.TomHigh => AnalogDrums.Tom(200, 0.16, 1.2, seed: 0x7011_0003),
        DrumKind.TomMiddle => AnalogDrums.Tom(145, 0.20, 1.4, seed: 0x7012_0003),
        DrumKind.FloorTom => AnalogDrums.Tom(100, 0.26, 1.6, seed: 0x7013_0003),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static Clip Snare(SoundFontSource bank)
    {
        var body = bank.Drum(Preset, 38, Velocity, 1).ToMono().NormalizePeak();
        return body.Mix(AnalogDrums.SnareNoise(0.085, 0.8, seed: 0x5A4E_0003), 0.45);
    }
}
