namespace Kestrom.SampleGen.Kit;

/// <summary>Length limits and mix levels shared by the generator and the checker.</summary>
public static class DrumLimits
{
    public const double DrumSeconds = 1.5;
    public const double CymbalSeconds = 4.0;
    public const double MinPeakDb = -6.0;
    public const double MaxPeakDb = -1.0;

    /// <summary>
    /// Most a stereo sample's channels may differ in RMS over the whole hit. Past this a drum no
    /// longer sounds off to one side but missing from one ear, which on headphones reads as a fault.
    /// </summary>
    public const double MaxBalanceDb = 6.0;

    /// <summary>
    /// Crash, ride and the open hi-hat ring; everything played by stick on a head, and both foot
    /// hi-hats (the foot splash included: it is choked by the pedal), must stay short.
    /// </summary>
    public static bool IsCymbal(DrumKind kind) => kind is DrumKind.Crash or DrumKind.Ride or DrumKind.HiHatOpen;

    public static double MaxSeconds(DrumKind kind) => IsCymbal(kind) ? CymbalSeconds : DrumSeconds;

    /// <summary>
    /// Short-window loudness (LUFS, see <see cref="Dsp.Loudness"/>) of a mixed kit: kick and snare on top, toms just under them, the
    /// crash a little under the snare, hi-hats and ride well below. Peaks then fall where they
    /// may inside -6..-1 dBFS; a dense crash reaches its loudness at a far lower peak than a kick.
    /// </summary>
    public static double LoudnessLufs(DrumKind kind) => kind switch
    {
        DrumKind.Kick => -9.0,
        DrumKind.SnareDrum => -9.0,
        DrumKind.FloorTom => -10.0,
        DrumKind.TomMiddle => -10.5,
        DrumKind.TomHigh => -10.5,
        DrumKind.Crash => -11.5,
        DrumKind.Rimshot => -12.0,
        DrumKind.HiHatOpen => -14.0,
        DrumKind.Ride => -15.0,
        DrumKind.HiHatClosed => -15.0,
        DrumKind.HiHatPedalOpen => -15.5,
        DrumKind.HiHatPedalClosed => -16.5,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
