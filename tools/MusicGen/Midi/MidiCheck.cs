/*
 * Reduces a written drum file to counts, keys, tempo and end time, and compares them with the
 * DrumPart it came from. Both readers fill the same MidiSummary, one from NAudio's event objects
 * and the other from midicsv's text lines, so Faults applies the same rules to either. While
 * walking the events a reader only collects tempo changes and the latest note-off tick; Bpm and
 * Seconds convert them afterwards, once the tempo list is complete. Faults reports mismatches as
 * messages that begin with the reader's name and does not throw for them.
 */
using System.Globalization;
using Kestrom.MusicGen.Drums;
using NAudio.Midi;

namespace Kestrom.MusicGen.Midi;

/// <summary>What a drum file holds, as one reader saw it.</summary>
public sealed record MidiSummary(int Tracks, int NoteOns, int NoteOffs, double Bpm, double LastNoteOffSeconds, IReadOnlySet<int> Keys, int Unpaired);

/// <summary>
/// Reads a written drum file back twice: with NAudio.Midi (the game's reader) and with Debian's midicsv (package
/// midicsv), a separate C implementation, so a fault of our writer that our own reader shares still shows.
/// </summary>
public static class MidiCheck
{
    public const string AptPackage = "midicsv";

    public static MidiSummary ReadWithNAudio(string path)
    {
        // With strict checking NAudio throws on malformed data, so such a file surfaces as an
        // exception and not as an entry in the fault list.
        var file = new MidiFile(path, strictChecking: true);
        int ons = 0, offs = 0, unpaired = 0;
        var keys = new HashSet<int>();
        var tempos = new List<(long Tick, int Micros)>();
        long lastOff = 0;
        for (var t = 0; t < file.Tracks; t++)
            foreach (var e in file.Events[t])
            {
                switch (e)
                {
                    case TempoEvent tempo:
                        tempos.Add((tempo.AbsoluteTime, tempo.MicrosecondsPerQuarterNote));
                        break;
                    case NoteOnEvent on when on.Velocity > 0:
                        ons++;
                        keys.Add(on.NoteNumber);
                        if (on.OffEvent is null) unpaired++;
                        break;
                    // A note-on with velocity 0 means note-off in MIDI. It fails the guard of the
                    // case above and is counted here.
                    case NoteEvent n when n.CommandCode == MidiCommandCode.NoteOff || (n.CommandCode == MidiCommandCode.NoteOn && n.Velocity == 0):
                        offs++;
                        lastOff = Math.Max(lastOff, n.AbsoluteTime);
                        break;
                }
            }
        return new MidiSummary(file.Tracks, ons, offs, Bpm(tempos), Seconds(lastOff, tempos, file.DeltaTicksPerQuarterNote), keys, unpaired);
    }

    /// <summary>Null when midicsv is not installed.</summary>
    public static MidiSummary? ReadWithMidicsv(string path)
    {
        // Every non-zero result from Run comes back as null, whatever its cause.
        if (Rendering.OggVorbis.Run("midicsv", $"\"{path}\"", out var csv) != 0) return null;
        int tracks = 0, ons = 0, offs = 0, division = 0;
        var keys = new HashSet<int>();
        var tempos = new List<(long Tick, int Micros)>();
        // Notes still sounding per channel and key, as a count and not a flag: a key struck twice
        // before its release needs two note-offs.
        var open = new Dictionary<(int, int), int>();
        long lastOff = 0;
        foreach (var line in csv.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // A line holds track, tick, type and then the type's own values, as in "2, 0,
            // Note_on_c, 9, 38, 118"; midicsv counts channels from 0, so channel 10 reads as 9.
            var f = line.Split(',').Select(s => s.Trim()).ToArray();
            if (f.Length < 3) continue;
            var tick = long.Parse(f[1], CultureInfo.InvariantCulture);
            switch (f[2])
            {
                case "Header":
                    tracks = int.Parse(f[4], CultureInfo.InvariantCulture);
                    division = int.Parse(f[5], CultureInfo.InvariantCulture);
                    break;
                case "Tempo":
                    tempos.Add((tick, int.Parse(f[3], CultureInfo.InvariantCulture)));
                    break;
                case "Note_on_c" or "Note_off_c":
                    var channel = int.Parse(f[3], CultureInfo.InvariantCulture);
                    var key = int.Parse(f[4], CultureInfo.InvariantCulture);
                    var velocity = int.Parse(f[5], CultureInfo.InvariantCulture);
                    if (f[2] == "Note_on_c" && velocity > 0)
                    {
                        ons++;
                        keys.Add(key);
                        open[(channel, key)] = open.GetValueOrDefault((channel, key)) + 1;
                    }
                    else
                    {
                        offs++;
                        lastOff = Math.Max(lastOff, tick);
                        // A note-off with nothing open still adds to the total but must not push
                        // the count below zero, where it would hide a later unpaired note.
                        if (open.GetValueOrDefault((channel, key)) > 0) open[(channel, key)]--;
                    }
                    break;
            }
        }
        return new MidiSummary(tracks, ons, offs, Bpm(tempos), Seconds(lastOff, tempos, division), keys, open.Values.Sum());
    }

    /// <summary>The faults of a file as read, empty when it is a good drum part of <paramref name="part"/>.</summary>
    public static List<string> Faults(MidiSummary s, DrumPart part, string reader)
    {
        var faults = new List<string>();
        var expected = part.Notes.Count();
        if (s.NoteOns != expected) faults.Add($"{reader}: {s.NoteOns} note-ons, {expected} written");
        if (s.NoteOffs != s.NoteOns) faults.Add($"{reader}: {s.NoteOns} note-ons but {s.NoteOffs} note-offs");
        if (s.Unpaired > 0) faults.Add($"{reader}: {s.Unpaired} notes without a note-off");
        var stray = s.Keys.Where(k => !DrumNotes.Table.ContainsKey(k)).ToList();
        if (stray.Count > 0) faults.Add($"{reader}: notes outside the kit's table: {string.Join(' ', stray)}");
        // The file stores whole microseconds per quarter, so a tempo rarely returns exactly: 112
        // bpm is written as 535714 and reads back as about 112.00006.
        if (Math.Abs(s.Bpm - part.Bpm) > 0.01) faults.Add($"{reader}: tempo {s.Bpm:0.##}, {part.Bpm} written");
        if (Math.Abs(s.LastNoteOffSeconds - part.Seconds) > 0.001) faults.Add($"{reader}: ends at {s.LastNoteOffSeconds:0.###} s, not on the bar line {part.Seconds:0.###} s");
        return faults;
    }

    /// <summary>
    /// The first tempo in reading order stands for the whole file; without one, MIDI's default of
    /// 120 applies.
    /// </summary>
    private static double Bpm(List<(long Tick, int Micros)> tempos) => tempos.Count == 0 ? 120 : 60_000_000.0 / tempos[0].Micros;

    /// <summary>
    /// Adds up the time of each stretch of constant tempo before the tick, then the rest at the
    /// last tempo. For the demo, 18 bars are 34560 ticks; at 600000 microseconds and 480 ticks per
    /// quarter that gives 43.2 s.
    /// </summary>
    private static double Seconds(long tick, List<(long Tick, int Micros)> tempos, int division)
    {
        var sorted = tempos.OrderBy(t => t.Tick).ToList();
        double seconds = 0;
        long at = 0;
        // MIDI's default tempo, 120 bpm, holds until the first tempo event.
        var micros = 500_000;
        foreach (var (t, m) in sorted)
        {
            if (t >= tick) break;
            seconds += (t - at) * micros / 1e6 / division;
            at = t;
            micros = m;
        }
        return seconds + (tick - at) * micros / 1e6 / division;
    }
}
