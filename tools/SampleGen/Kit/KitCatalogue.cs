/*
 * Pairs each drum kind with the three kits' render methods and its finish settings, once at type
 * initialisation; audio is rendered only when a sample's Render delegate is called with a bank.
 */
using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Dsp;

namespace Kestrom.SampleGen.Kit;

/// <summary>The 36 samples: every drum in every set, in the game's catalogue order.</summary>
public static class KitCatalogue
{
    public static IReadOnlyList<DrumSample> All { get; } = Build();

    private static List<DrumSample> Build()
    {
        // Position decides the set number: index 0 is set 1, so reordering changes which kit
        // "Kick1" comes from.
        Func<DrumKind, SoundFontSource, Clip>[] sets = [AcousticKit.Render, RockKit.Render, ElectronicKit.Render];
        var list = new List<DrumSample>();
        foreach (var kind in Enum.GetValues<DrumKind>())
            for (var set = 1; set <= 3; set++)
            {
                var render = sets[set - 1];
                var k = kind;
                list.Add(new DrumSample(kind, set, bank => render(k, bank), FinishFor(kind)));
            }
        return list;
    }

    /// <summary>
    /// Depends on the drum alone, so its three sets share one length limit, loudness target and
    /// cutoff; EndDb keeps its default of -60.
    /// </summary>
    private static FinishSettings FinishFor(DrumKind kind) => new(
        MaxSeconds: DrumLimits.MaxSeconds(kind),
        LoudnessLufs: DrumLimits.LoudnessLufs(kind),
        HighPassHz: kind switch
        {
            DrumKind.Kick => 22,
            DrumKind.FloorTom or DrumKind.TomMiddle or DrumKind.TomHigh or DrumKind.SnareDrum => 35,
            DrumKind.Rimshot => 60,
            _ => 80, // hi-hats and cymbals: nothing useful lives down there, only rumble
        });
}
