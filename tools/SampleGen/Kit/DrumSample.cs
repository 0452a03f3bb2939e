using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Dsp;

namespace Kestrom.SampleGen.Kit;

/// <summary>One file of the bank: which drum of which set, how to make it and how to finish it.</summary>
public sealed record DrumSample(DrumKind Kind, int Set, Func<SoundFontSource, Clip> Render, FinishSettings Finish)
{
    /// <summary>Resource name; the game matches it letter for letter.</summary>
    public string Name => $"{Kind}{Set}";

    public string FileName => Name + ".wav";
}
