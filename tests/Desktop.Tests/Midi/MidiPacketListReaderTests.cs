using System.Buffers.Binary;
using Kestrom.Desktop.Midi;
using Kestrom.Engine.Input.Midi;

namespace Kestrom.Desktop.Tests.Midi;

/// <summary>CoreMIDI's packet lists as a Mac hands them over, built by hand in both layouts (packed on Intel,
/// each packet on a 4-byte boundary on ARM), walked and parsed as the macOS input does.</summary>
public sealed class MidiPacketListReaderTests
{
    // Host time in nanoseconds (Intel's timebase), and the kit's clock a million ahead of it.
    private static readonly MachHostTime Intel = new(1, 1);
    private const ulong HostNow = 10_000;
    private const long KitNow = 1_010_000;

    /// <summary>A list as CoreMIDI lays it out; <paramref name="padding"/> fills the gap an ARM packet leaves.</summary>
    private static byte[] List(bool align, byte padding, params (ulong Stamp, byte[] Data)[] packets)
    {
        var bytes = new List<byte>();
        Span<byte> word = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)packets.Length);
        bytes.AddRange(word[..4]);
        foreach (var (stamp, data) in packets)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(word, stamp);
            bytes.AddRange(word[..8]);
            BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)data.Length);
            bytes.AddRange(word[..2]);
            bytes.AddRange(data);
            while (align && bytes.Count % 4 != 0) bytes.Add(padding);
        }
        return bytes.ToArray();
    }

    private static List<MidiEvent> Feed(byte[] list, bool align, out int packets)
    {
        var inbox = new MidiInbox();
        packets = MidiPacketListReader.Feed(list, align, new MidiBytes(inbox), Intel, HostNow, KitNow);
        var seen = new List<MidiEvent>();
        while (inbox.TryTake(out var e)) seen.Add(e);
        return seen;
    }

    // The padding is a note-on status: read as data by a walk that ignores the alignment, it would start a message.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryPacketIsReadAtItsOwnTimeWithRunningStatusCarriedAcrossPackets(bool align)
    {
        var list = List(align, 0x99,
            (4_000, [0x99, 0x24, 0x7F]),   // kick, 3 data bytes: an ARM list pads one
            (6_000, [0x26, 0x40]),         // running status from the packet before: snare
            (9_000, [0x89, 0x24, 0x00, 0xB9, 0x04, 0x7F]));

        var seen = Feed(list, align, out int packets);

        Assert.Equal(3, packets);
        Assert.Equal(
            new[] { (MidiEventKind.NoteOn, 36, KitNow - 6_000), (MidiEventKind.NoteOn, 38, KitNow - 4_000),
                    (MidiEventKind.NoteOff, 36, KitNow - 1_000), (MidiEventKind.Controller, 4, KitNow - 1_000) },
            seen.Select(e => (e.Kind, (int)e.Number, e.TimestampNs)));
    }

    [Fact]
    public void ASysExDumpSpanningPacketsIsSkippedWholeAndTheNoteAfterItPlays()
    {
        // Its middle packet looks like running-status data for the note before it.
        var list = List(true, 0, (1_000, [0x99, 0x24, 0x7F, 0xF0, 0x41, 0x10]), (2_000, [0x26, 0x40, 0x26, 0x40]),
            (3_000, [0x00, 0xF7, 0x99, 0x2E, 0x50]));

        var seen = Feed(list, true, out _);

        Assert.Equal<int>([36, 46], seen.Select(e => (int)e.Number));
    }

    [Fact]
    public void AListWhoseCountOrLengthRunsPastItsBytesStopsAtTheLastWholePacket()
    {
        var whole = List(true, 0, (1_000, [0x99, 0x24, 0x7F]), (2_000, [0x99, 0x26, 0x40]));
        BinaryPrimitives.WriteUInt32LittleEndian(whole, 3);            // one packet more than there is
        var cut = whole[..^4];                                          // its padding and the second packet's last bytes cut off

        var reader = new MidiPacketListReader(whole, true);
        Assert.True(reader.TryNext(out _, out _) && reader.TryNext(out _, out _));
        Assert.False(reader.TryNext(out _, out _));
        Assert.True(reader.Truncated);

        Assert.Equal<int>([36], Feed(cut, true, out int packets).Select(e => (int)e.Number));
        Assert.Equal(1, packets);
        Assert.Empty(Feed([1, 0], true, out _));                        // not even a count
    }
}
