using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Dsp;

namespace Kestrom.SampleGen.Kit;

/// <summary>
/// Where the drums sit between the speakers, seen from the audience as the sound bank does it:
/// the hi-hat to the right of the centre. The bank's kick, snare, toms and cymbals already sit
/// near the centre with their own width and are kept as they are; its hi-hats are hard right
/// with a dead left channel, so they are folded to mono and set only a little off centre.
/// </summary>
public static class KitImage
{
    /// <summary>The far channel ends up about 3.5 dB under the near one, well inside the checked limit.</summary>
    public const double HiHatPan = 0.25;

    /// <summary>A hi-hat from the sound bank, placed in the kit.</summary>
    public static Clip HiHat(Clip bankHit) => StereoImage.Pan(bankHit, HiHatPan);
}
