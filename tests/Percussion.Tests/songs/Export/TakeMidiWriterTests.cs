using Kestrom.Audio;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs.Export;

/// <summary>
/// The MIDI export, checked against an independent reader: Debian's midicsv read the writer's files for the
/// takes below, and its output is committed beside them (tools/MidiCheck/run.sh makes both again). The
/// writer must still produce those very bytes, and what midicsv saw must be the expected notes on their ticks.
/// </summary>
public sealed class TakeMidiWriterTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Midi");

    // 120 bpm, 480 ticks a quarter: 960 ticks a second.
    private static long Tick(double seconds) => (long)Math.Round(seconds * 960, MidpointRounding.AwayFromZero);

    /// <summary>The takes, with the General MIDI key each hit must become (null: nothing).</summary>
    public static readonly Dictionary<string, (SoundNames Sound, float Delay, int? Note)[]> Takes = new()
    {
        ["empty"] = [],
        ["one-kick"] = [(SoundNames.Kick1, 0.5f, 36)],
        ["every-drum"] =
        [
            (SoundNames.Kick1, 0.25f, 36), (SoundNames.SnareDrum1, 0.25f, 38), (SoundNames.Rimshot1, 0.25f, 37),
            (SoundNames.HiHatClosed1, 0.25f, 42), (SoundNames.HiHatOpen1, 0.25f, 46), (SoundNames.HiHatPedalClosed1, 0.25f, 44),
            (SoundNames.HiHatPedalOpen1, 0.25f, 44), (SoundNames.TomHigh1, 0.25f, 50), (SoundNames.TomMiddle1, 0.25f, 47),
            (SoundNames.FloorTom1, 0.25f, 43), (SoundNames.Crash1, 0.25f, 49), (SoundNames.Ride1, 0.25f, 51),
            // Another set's sound is the same drum; a crash and a kick together; a hi-hat struck again
            // before its note would end; a sound that is no drum, whose delay still counts.
            (SoundNames.Kick3, 0.25f, 36), (SoundNames.Crash2, 0f, 49), (SoundNames.HiHatClosed2, 0.25f, 42),
            (SoundNames.HiHatClosed1, 0.04f, 42), (SoundNames.Null, 0.5f, null), (SoundNames.SnareDrum2, 0.1234f, 38),
            // The snare again, less than half a tick later: the same tick, so one note.
            (SoundNames.SnareDrum1, 0.0004f, null),
        ],
        // 10.4 ms apart is 9.984 ticks: rounding each delay would drift a tick every 60 hits.
        ["long"] = Enumerable.Range(0, 600).Select(i => (i % 2 == 0 ? SoundNames.Kick1 : SoundNames.HiHatClosed1, 0.0104f, (int?)(i % 2 == 0 ? 36 : 42))).ToArray(),
    };

    public static TheoryData<string> Names => new(Takes.Keys);

    private static List<Drum> HitsOf(string name) => Takes[name].Select(h => new Drum(h.Sound, h.Delay)).ToList();

    private static List<(long Tick, int Note)> Expected(string name)
    {
        var list = new List<(long, int)>();
        double at = 0;
        foreach (var (_, delay, note) in Takes[name])
        {
            at += delay;
            if (note is { } n) list.Add((Tick(at), n));
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void WritesTheBytesMidicsvRead(string name)
    {
        var bytes = TakeMidiWriter.ToBytes(HitsOf(name));
        // tools/MidiCheck/run.sh sets this to write the fixtures again.
        if (Environment.GetEnvironmentVariable("KESTROM_MIDI_FIXTURES_OUT") is { Length: > 0 } outDir)
            File.WriteAllBytes(Path.Combine(outDir, name + ".mid"), bytes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Fixtures, name + ".mid")), bytes);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void MidicsvFindsFormatZeroTheTempoAndEveryNoteOnItsTick(string name)
    {
        var rows = File.ReadAllLines(Path.Combine(Fixtures, name + ".csv"))
            .Select(l => l.Split(',').Select(f => f.Trim()).ToArray()).ToList();
        // Header: format 0, one track, 480 ticks a quarter note; a tempo of 500000 us a quarter (120 bpm) at 0.
        Assert.Equal(["0", "0", "Header", "0", "1", "480"], rows[0]);
        Assert.Contains(rows, r => r is ["1", "0", "Tempo", "500000"]);

        var ons = rows.Where(r => r[2] == "Note_on_c" && r[5] != "0").ToList();
        var offs = rows.Where(r => r[2] == "Note_off_c" || (r[2] == "Note_on_c" && r[5] == "0")).ToList();
        Assert.All(ons.Concat(offs), r => Assert.Equal("9", r[3])); // channel 10
        Assert.Equal(Expected(name), ons.Select(r => (N(r[1]), (int)N(r[4]))).ToList());

        // Every note-on is ended, after it and before that note strikes again.
        var open = new Dictionary<int, long>();
        foreach (var r in rows.Where(r => r[2] is "Note_on_c" or "Note_off_c"))
        {
            int note = (int)N(r[4]);
            long tick = N(r[1]);
            if (r[2] == "Note_on_c" && r[5] != "0")
            {
                Assert.False(open.ContainsKey(note), $"note {note} struck again at {tick} while still held");
                open[note] = tick;
            }
            else
            {
                Assert.True(open.Remove(note, out var on) && tick > on, $"note {note} released at {tick} without a note-on before it");
            }
        }
        Assert.Empty(open);
        Assert.Equal("End_of_file", rows[^1][2]);
    }

    private static long N(string field) => long.Parse(field, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void TheLongTakeEndsOnTheTickOfItsWholeTimeNotOfItsRoundedDelays()
    {
        var notes = TakeMidiWriter.Notes(HitsOf("long"));
        double total = Takes["long"].Sum(h => (double)h.Delay);
        Assert.Equal(Tick(total), notes[^1].Tick);
        Assert.NotEqual(600L * Tick(0.0104f), notes[^1].Tick);
    }
}
