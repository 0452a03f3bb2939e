/*
 * Feeds byte streams written in hex to MidiParser and compares the messages that come out. Bytes
 * turns the hex into bytes, Parse pushes them one at a time and collects an event whenever Push
 * returns true, and Describe renders the events as text. The parser keeps state between bytes, so
 * tests that pass their own instance to Parse carry a half-read message or running status from one
 * call to the next.
 */
using Kestrom.Engine.Input.Midi;

namespace Kestrom.Engine.Tests.Input.Midi;

public sealed class MidiParserTests
{
    // Each case: the bytes on the wire (hex) and the messages they must give, written "on 38 100",
    // "off 38", "cc 4 127", "at 49 90" (channel 10 unless "chN" is given).
    public static TheoryData<string, string, string> Streams => new()
    {
        { "a plain note-on", "99 26 64", "on 38 100" },
        { "running status carries on", "99 26 64 24 50 2A 20", "on 38 100; on 36 80; on 42 32" },
        { "note-on with velocity 0 is a note-off", "99 26 64 26 00", "on 38 100; off 38" },
        { "note-off keeps its note", "89 26 40", "off 38" },
        { "active sensing between messages", "FE 99 26 64 FE FE 99 24 50", "on 38 100; on 36 80" },
        { "clock and active sensing inside a message", "99 F8 26 FE 64", "on 38 100" },
        { "real-time inside running status", "99 26 64 F8 24 FA 50", "on 38 100; on 36 80" },
        { "a short sysex", "F0 7E 7F 06 01 F7 99 26 64", "on 38 100" },
        { "a long sysex", "F0 " + string.Join(" ", Enumerable.Repeat("41 10", 3000)) + " F7 99 24 7F", "on 36 127" },
        { "a sysex cut short by a status byte", "F0 41 10 42 99 26 64", "on 38 100" },
        { "sysex ends running status", "99 26 64 F0 01 F7 24 50 99 24 50", "on 38 100; on 36 80" },
        { "data bytes with no status before them", "26 64 12 99 26 64", "on 38 100" },
        { "garbage status bytes", "F4 F5 F9 FD 99 26 64", "on 38 100" },
        { "a message cut short by the next status", "99 26 B9 04 7F", "cc 4 127" },
        { "a lone status byte with nothing after it", "99 99 26 64", "on 38 100" },
        { "system common messages and their data", "F1 20 F2 10 20 F3 05 F6 99 26 64", "on 38 100" },
        { "system common ends running status", "99 26 64 F3 05 24 50", "on 38 100" },
        { "controller and poly aftertouch", "B9 04 00 04 7F A9 31 5A", "cc 4 0; cc 4 127; at 49 90" },
        { "program change and pitch bend are read past", "C9 05 99 26 64 E9 00 40 D9 30 99 24 50", "on 38 100; on 36 80" },
        { "any channel", "90 26 64 9F 24 50", "ch1 on 38 100; ch16 on 36 80" },
        { "a drum module's burst", "99 24 7F 2A 5A B9 04 7F 99 2E 64 A9 31 7F 89 24 40", "on 36 127; on 42 90; cc 4 127; on 46 100; at 49 127; off 36" },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void AByteStreamGivesTheMessagesItCarries(string story, string hex, string expected)
    {
        // story only labels the case; the parsed result does not depend on it.
        Assert.NotNull(story);
        Assert.Equal(expected, Describe(Parse(Bytes(hex))));
    }

    [Fact]
    public void ABadByteAnywhereNeverLosesTheNextCompleteMessage()
    {
        // Every byte value, dropped at every position inside a stream of good messages: whatever it
        // breaks, the message that starts after it arrives intact.
        byte[] good = Bytes("99 26 64 B9 04 7F A9 31 5A 89 24 40");
        // Offsets of the four status bytes; each message in good is three bytes long.
        int[] starts = [0, 3, 6, 9];
        for (int bad = 0; bad < 256; bad++)
            for (int at = 0; at <= good.Length; at++)
            {
                var stream = good.Take(at).Append((byte)bad).Concat(good.Skip(at)).ToArray();
                var seen = Describe(Parse(stream)).Split("; ");
                // The first message starting at or after the insertion point: at = 4 gives 6,
                // while 10 to 12 give -1, as no message starts later.
                int next = starts.FirstOrDefault(s => s >= at, -1);
                if (next < 0) continue;
                // The message starting after the bad byte, with its own status byte, must come through.
                var tail = Describe(Parse(good.Skip(next).Take(3).ToArray()));
                // Looks for membership, not equality, since the bad byte may alter or add
                // messages: 10 inserted at position 2 gives "on 38 16", and "cc 4 127" must still
                // follow.
                Assert.Contains(tail, seen);
            }
    }

    [Fact]
    public void ABadByteCostsAtMostTheMessageItBroke()
    {
        var p = new MidiParser();
        var seen = Parse(Bytes("99 26 64 24 05 99 2A 50"), p);
        Assert.Equal("on 38 100; on 36 5; on 42 80", Describe(seen)); // "24 05" is a note under running status
        // Reuses p, so the count below covers both streams: the first drops nothing, and here 26
        // is discarded when the second 99 arrives.
        var cut = Parse(Bytes("99 26 99 2A 50"), p);
        Assert.Equal("on 42 80", Describe(cut));
        Assert.Equal(1, p.DroppedBytes); // only the note number of the cut message
    }

    [Fact]
    public void EachMessageCarriesTheStampOfTheBytesThatCompletedIt()
    {
        var p = new MidiParser();
        var stamps = new List<long>();
        long t = 1000;
        foreach (var b in Bytes("99 26 64 24 50"))
        {
            // Bytes are stamped 1000, 1010 and so on; the third completes the first note at 1020,
            // and the fifth completes the running-status note at 1040.
            if (p.Push(b, t, out var e)) stamps.Add(e.TimestampNs);
            t += 10;
        }
        Assert.Equal(new long[] { 1020, 1040 }, stamps);
    }

    [Fact]
    public void ResetForgetsAHalfMessage()
    {
        var p = new MidiParser();
        Parse(Bytes("99 26"), p);
        // Without this, 64 would finish note 38 and 24 50 would follow under running status, so
        // Reset has to clear both the note number and the status.
        p.Reset();
        Assert.Empty(Parse(Bytes("64 24 50"), p));
    }

    internal static byte[] Bytes(string hex) =>
        hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();

    /// <summary>
    /// Pass a parser to keep its state across calls; without one, parsing starts fresh.
    /// </summary>
    private static List<MidiEvent> Parse(byte[] bytes, MidiParser? parser = null)
    {
        parser ??= new MidiParser();
        var list = new List<MidiEvent>();
        foreach (var b in bytes)
            if (parser.Push(b, 1, out var e)) list.Add(e);
        return list;
    }

    /// <summary>
    /// No events give an empty string. The "; " separator is also what the bad-byte test splits on.
    /// </summary>
    internal static string Describe(IEnumerable<MidiEvent> events) => string.Join("; ", events.Select(e =>
    {
        // Channels count from 0 in the event, so 9 is channel 10 and gets no prefix, while 0
        // becomes ch1.
        string ch = e.Channel == 9 ? "" : $"ch{e.Channel + 1} ";
        return e.Kind switch
        {
            MidiEventKind.NoteOn => $"{ch}on {e.Number} {e.Value}",
            MidiEventKind.NoteOff => $"{ch}off {e.Number}",
            MidiEventKind.Controller => $"{ch}cc {e.Number} {e.Value}",
            _ => $"{ch}at {e.Number} {e.Value}",
        };
    }));
}
