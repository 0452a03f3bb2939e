namespace Kestrom.MusicGen.Drums;

/// <summary>
/// The kit's own note numbers, which are not General MIDI's: 37 is the snare and 38 the closed hi-hat. A drum part
/// uses nothing else, so every note it holds lights a pad.
/// </summary>
public static class DrumNotes
{
    public const int Kick = 36;
    public const int Snare = 37;
    public const int HiHat = 38;
    public const int TomLow = 43;   // the middle tom as well: the kit has two toms
    public const int TomMiddle = 45;
    public const int TomHigh = 47;
    public const int Crash = 48;

    public static readonly IReadOnlyDictionary<int, string> Table = new Dictionary<int, string>
    {
        [Kick] = "Kick1",
        [Snare] = "SnareDrum1",
        [HiHat] = "HiHatClosed1",
        [TomLow] = "TomMiddle1",
        [TomMiddle] = "TomMiddle1",
        [TomHigh] = "TomHigh1",
        [Crash] = "Crash1",
    };
}
