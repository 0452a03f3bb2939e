using Kestrom.MusicGen.Scores;

namespace Kestrom.MusicGen.Band;

/// <summary>
/// The five backing arrangements a drummer plays over, named as the game's sound names are. Each is a whole number
/// of bars that comes round on itself: its last bar leads back into its first.
/// </summary>
public static class Arrangements
{
    public static IReadOnlyList<Score> All() => [FiveCentsBack(), AcousticRock(), BustinLooseWLead(), KeepItReal(), MarathonMan()];

    /// <summary>A funk vamp in E dorian: slap bass on sixteenths, clavinet chops, electric piano, brass stabs, a
    /// soft pad, a saxophone answer in the second half.</summary>
    public static Score FiveCentsBack()
    {
        var s = new Score("FiveCentsBack", 104, 16);
        var prog = new Progression("Em9 | A13 | Em9 | A13 | Cmaj9 | Bm7 | Am7 | B7#9");
        var bass = s.Add(new Part("slap bass", 0, 36, volume: 100, reverb: 10));
        var clav = s.Add(new Part("clavinet", 1, 7, volume: 78, pan: 38, reverb: 25));
        var keys = s.Add(new Part("electric piano", 2, 4, volume: 70, pan: 90, reverb: 45, chorus: 40));
        var brass = s.Add(new Part("brass", 3, 61, volume: 78, pan: 70, reverb: 45));
        var sax = s.Add(new Part("tenor sax", 4, 66, volume: 86, pan: 56, reverb: 50));
        // A quiet pad under the chops: without it the gaps between them fall to digital silence.
        var pad = s.Add(new Part("pad", 5, 89, volume: 46, pan: 64, reverb: 60));
        const double swing = 0.12;

        Patterns.Bass(s, bass, prog, 0, 16, "R-.R..O.R.r.5-a.|R-.R..O.r.R.7.a.", 102, swing);
        Patterns.Comp(s, clav, prog, 0, 16, "..x..x.x..x..x.x|..x..x.x..x.xx.x", c => c.Close(60), 76, swing, legato: 0.45);
        Patterns.Comp(s, keys, prog, 0, 16, "x--.....x--.....", c => c.Close(53), 70, swing, legato: 0.8);
        Patterns.Comp(s, brass, prog, 0, 16, "................|........X-.X--..", c => c.Close(62), 82, swing, legato: 0.7);
        Patterns.Comp(s, pad, prog, 0, 16, "x-------", c => c.Close(52), 60, legato: 0.98);
        var scale = Melody.Scale(4, Melody.Dorian);
        Melody.Phrase(s, sax, prog, 8, 4, "x-x.x-x-x-------|................|x.x-x.x-x-x-x---|................", scale, 64, 76, 5, 82, swing);
        Melody.Phrase(s, sax, prog, 12, 4, "x-x.x-x-x-------|................|x.x-x.xx-x-x-x--|................", scale, 64, 76, 5, 82, swing);
        return s;
    }

    /// <summary>Strummed acoustic rock in G: a steel-string guitar down and up on eighths, acoustic bass, an organ
    /// bed and a harmonica tune in the second half.</summary>
    public static Score AcousticRock()
    {
        var s = new Score("AcousticRock", 120, 16);
        var prog = new Progression("G | D | Em | C | G | D | C | D");
        var guitar = s.Add(new Part("steel guitar", 0, 25, volume: 108, pan: 44, reverb: 40));
        var guitar2 = s.Add(new Part("nylon guitar", 1, 24, volume: 72, pan: 88, reverb: 40));
        var bass = s.Add(new Part("acoustic bass", 2, 32, volume: 108, reverb: 15));
        var organ = s.Add(new Part("organ", 3, 16, volume: 48, pan: 70, reverb: 50));
        var harp = s.Add(new Part("harmonica", 4, 22, volume: 80, pan: 58, reverb: 50));

        Patterns.Strum(s, guitar, prog, 0, 16, "D-DU-UDU", 96);
        Patterns.Comp(s, guitar2, prog, 0, 16, "x.x.x.x.", c => c.Close(62), 66, legato: 0.6);
        Patterns.Bass(s, bass, prog, 0, 16, "R--R5-R-|R--RO-5a", 104);
        Patterns.Comp(s, organ, prog, 0, 16, "x-------", c => c.Close(55), 70, legato: 0.98);
        var scale = Melody.Scale(7, Melody.Major);
        Melody.Phrase(s, harp, prog, 8, 4, "x-x-x---|x-x-x-x-|x---x-x-|x-------", scale, 62, 76, 17, 86);
        Melody.Phrase(s, harp, prog, 12, 4, "x-x-x---|x-x-x-x-|x---x-x-|x---x---", scale, 62, 76, 17, 86);
        return s;
    }

    /// <summary>A loose funk-rock shuffle in A: crunchy guitar chops, picked bass, organ stabs and a distorted
    /// lead guitar line on the minor pentatonic all the way through.</summary>
    public static Score BustinLooseWLead()
    {
        var s = new Score("BustinLooseWLead", 108, 16);
        var prog = new Progression("A7 | A7 | D9 | A7 | E7#9 | D9 | A7 | E7#9");
        var rhythm = s.Add(new Part("rhythm guitar", 0, 29, volume: 78, pan: 36, reverb: 25));
        var bass = s.Add(new Part("picked bass", 1, 34, volume: 104, reverb: 10));
        var organ = s.Add(new Part("organ", 2, 17, volume: 60, pan: 84, reverb: 40));
        var lead = s.Add(new Part("lead guitar", 3, 30, volume: 76, pan: 66, reverb: 55));
        const double swing = 0.18;

        Patterns.Comp(s, rhythm, prog, 0, 16, "X..x..X...x.x...|X..x..X...x..xx.", c => c.Guitar()[..3], 84, swing, legato: 0.55);
        Patterns.Bass(s, bass, prog, 0, 16, "R.RR..O.R..R5.a.|R.RR..O.R.3.5.a.", 100, swing);
        Patterns.Comp(s, organ, prog, 0, 16, "....x-......x-..", c => c.Close(60), 72, swing, legato: 0.7);
        var scale = Melody.Scale(9, Melody.MinorPentatonic);
        Melody.Phrase(s, lead, prog, 0, 4, "x-xx-x.x........|x---x-x-x-------|x-xx-x.xx-x-....|x-------........", scale, 64, 81, 31, 84, swing);
        Melody.Phrase(s, lead, prog, 4, 4, "x-xx-x.x........|x---x-x-x-------|x.x.x.x.x-x-x-x-|x---------------", scale, 64, 81, 37, 84, swing);
        Melody.Phrase(s, lead, prog, 8, 4, "x-xx-x.x........|x---x-x-x-------|x-xx-x.xx-x-....|x-------........", scale, 64, 81, 31, 88, swing);
        Melody.Phrase(s, lead, prog, 12, 4, "x-xx-x.x.x.x.x.x|x---x-x-x-------|x.x.x.x.x-x-x-x-|x-------x-x-x-x-", scale, 64, 81, 41, 88, swing);
        return s;
    }

    /// <summary>A laid-back soul and hip-hop groove in D dorian: Rhodes, a swung finger bass, soft strings and a
    /// vibraphone line, plenty of room for a lazy backbeat.</summary>
    public static Score KeepItReal()
    {
        var s = new Score("KeepItReal", 88, 16);
        var prog = new Progression("Dm9 | G13 | Cmaj9 | Am7");
        var keys = s.Add(new Part("rhodes", 0, 4, volume: 92, pan: 52, reverb: 50, chorus: 40));
        var bass = s.Add(new Part("finger bass", 1, 33, volume: 108, reverb: 10));
        var strings = s.Add(new Part("strings", 2, 48, volume: 52, pan: 80, reverb: 70));
        var vibes = s.Add(new Part("vibraphone", 3, 11, volume: 84, pan: 70, reverb: 60));
        const double swing = 0.22;

        Patterns.Comp(s, keys, prog, 0, 16, "X-----x---x-----|x-----x-o---x---", c => c.Close(53), 84, swing, legato: 0.9);
        Patterns.Bass(s, bass, prog, 0, 16, "R-----.r..5-R-.a|R-----.r..O-7-5a", 100, swing);
        Patterns.Comp(s, strings, prog, 8, 8, "x-------", c => c.Close(60), 64, legato: 0.98);
        var scale = Melody.Scale(2, Melody.Dorian);
        Melody.Phrase(s, vibes, prog, 0, 4, "x---x-x-----x---|x-----x-x-------|x---x-x-x-x-----|x---------------", scale, 62, 77, 7, 80, swing);
        Melody.Phrase(s, vibes, prog, 4, 4, "x---x-x-----x---|x-----x-x-------|x---x-x-x-x-x-x-|x-------x---x---", scale, 62, 77, 7, 80, swing);
        Melody.Phrase(s, vibes, prog, 8, 4, "....x-x-x-x-x---|x-------x-x-----|....x-x-x-x-x---|x---------------", scale, 65, 79, 13, 84, swing);
        Melody.Phrase(s, vibes, prog, 12, 4, "....x-x-x-x-x---|x-------x-x-----|....x-x-x-x-x-x-|x-------x---x---", scale, 65, 79, 13, 84, swing);
        return s;
    }

    /// <summary>Driving long-distance rock in D minor at 140 bpm: a pedalling eighth-note bass, palm-muted power
    /// chords, ringing chords over them, synth strings and a square lead from the second phrase on.</summary>
    public static Score MarathonMan()
    {
        var s = new Score("MarathonMan", 140, 24);
        var prog = new Progression("Dm | Bb | C | Dm | Dm | Bb | C | A");
        var bass = s.Add(new Part("picked bass", 0, 34, volume: 104, reverb: 10));
        var chug = s.Add(new Part("muted guitar", 1, 30, volume: 64, pan: 34, reverb: 20));
        var ring = s.Add(new Part("open guitar", 2, 29, volume: 62, pan: 94, reverb: 45));
        var strings = s.Add(new Part("synth strings", 3, 50, volume: 56, pan: 64, reverb: 60));
        var lead = s.Add(new Part("square lead", 4, 80, volume: 66, pan: 58, reverb: 50));

        Patterns.Bass(s, bass, prog, 0, 24, "RRRRRRRR|RRRRORRa", 100);
        Patterns.Comp(s, chug, prog, 0, 24, "xxxxXxxx", c => c.Guitar()[..3], 80, legato: 0.45);
        Patterns.Comp(s, ring, prog, 0, 24, "X-------", c => c.Guitar(), 84, legato: 0.95);
        Patterns.Comp(s, strings, prog, 0, 24, "x-------", c => c.Close(57), 66, legato: 0.98);
        var scale = Melody.Scale(2, Melody.Minor);
        Melody.Phrase(s, lead, prog, 8, 8, "x-x-x-x-|x-------|x-x-x-xx|x---x---|x-x-x-x-|x-------|x-xx-xx-|x-------", scale, 62, 81, 3, 84);
        Melody.Phrase(s, lead, prog, 16, 8, "x-x-x-x-|x-------|x-x-x-xx|x---x---|x-x-x-x-|x-------|x-xx-xx-|x-x-x-x-", scale, 62, 81, 3, 88);
        return s;
    }
}
