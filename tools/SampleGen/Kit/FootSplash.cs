using Kestrom.SampleGen.Audio;

namespace Kestrom.SampleGen.Kit;

/// <summary>
/// General MIDI has no foot splash, so it is built from what the player's foot does: the pedal
/// slams the cymbals together (the pedal "chick") and lets them open, so the hi-hat rings
/// briefly before the top cymbal settles and chokes it.
/// </summary>
public static class FootSplash
{
    public static Clip Render(SoundFontSource bank, int preset, int velocity)
    {
        var chick = bank.Drum(preset, 44, velocity, 2);
        var open = bank.Drum(preset, 46, velocity, 2).Shape(t => Math.Exp(-t / 0.22));
        return KitImage.HiHat(chick.Mix(open, 1.1));
    }
}
