using Kestrom.MusicGen.Drums;
using Kestrom.MusicGen.Scores;

namespace Kestrom.MusicGen.Band;

/// <summary>
/// The band of the demo song, bar for bar under its drum part: silent through the drums' count-in bar, a verse on
/// C G Am F, a chorus on F G Em Am F G C G, and a last C that dies away in the final bar, so the restart from the
/// count-in follows a quiet bar line.
/// </summary>
public static class DemoBand
{
    public static Score Build()
    {
        var s = new Score("Demo", DrumParts.DemoBpm, DrumParts.DemoBars);
        var prog = new Progression("C | C | G | Am | F | C | G | Am | F | F | G | Em | Am | F | G | C | G | C");
        var bass = s.Add(new Part("bass", 0, 33, volume: 104, reverb: 15));
        var keys = s.Add(new Part("electric piano", 1, 4, volume: 88, pan: 50, reverb: 45, chorus: 30));
        var pad = s.Add(new Part("pad", 2, 89, volume: 58, pan: 76, reverb: 60));
        var lead = s.Add(new Part("melody", 3, 65, volume: 92, pan: 70, reverb: 50));

        Patterns.Bass(s, bass, prog, 1, 8, "R-.RR-5-|R-.RR-5a", 100);
        Patterns.Bass(s, bass, prog, 9, 8, "R-RRO-5-|R-RRO-Ra", 104);
        // The last bar rings for two and a half beats and leaves the rest to die away: the player restarts the
        // band at the bar line, and what still sounds there is cut.
        Patterns.Bass(s, bass, prog, 17, 1, "R----...", 100);

        Patterns.Comp(s, keys, prog, 1, 8, "x--x--x-", c => c.Close(55), 80);
        Patterns.Comp(s, keys, prog, 9, 8, "X-x-x-x-", c => c.Close(55), 84);
        Patterns.Comp(s, keys, prog, 17, 1, "x----...", c => c.Close(55), 84);

        Patterns.Comp(s, pad, prog, 9, 8, "x-------", c => c.Close(48), 70, legato: 0.98);
        Patterns.Comp(s, pad, prog, 17, 1, "x----...", c => c.Close(48), 70);

        var scale = Melody.Scale(0, Melody.Major);
        Melody.Phrase(s, lead, prog, 1, 4, "x-x-x---|x-xxx---|x-x-x-x-|x-------", scale, 67, 79, 11, 84);
        Melody.Phrase(s, lead, prog, 5, 4, "x-x-x---|x-xxx---|x-x-x-x-|x---x-x-", scale, 67, 79, 11, 84);
        Melody.Phrase(s, lead, prog, 9, 4, "X--x--x-|x-x-x---|x--x--x-|x-x-----", scale, 69, 81, 23, 90);
        Melody.Phrase(s, lead, prog, 13, 4, "X--x--x-|x-x-x---|x--x--x-|x-x-x-x-", scale, 69, 81, 23, 90);
        lead.Play(17 * 4, 2.5, 72, 88);
        return s;
    }
}
