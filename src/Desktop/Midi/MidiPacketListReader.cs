using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Kestrom.Engine.Input.Midi;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// Walks a CoreMIDI <c>MIDIPacketList</c> from its bytes, so the walk is plain managed code that runs (and is
/// tested) anywhere. The layout (MIDIServices.h, packed to 4 bytes): a UInt32 packet count, then each packet as a
/// UInt64 host-time stamp, a UInt16 length and that many bytes of MIDI. On ARM the next packet starts at the next
/// 4-byte boundary (Apple's <c>MIDIPacketNext</c> rounds the address after the data up to a multiple of 4); on
/// Intel it follows at once. The list must start on a 4-byte boundary, as CoreMIDI's do, for the rounding of its
/// offsets to match the addresses'. A count or a length running past the bytes ends the walk there.
/// Not thread-safe; a stack value on the reading thread.
/// </summary>
public ref struct MidiPacketListReader
{
    private const int ListHeader = 4, PacketHeader = 10;

    private readonly ReadOnlySpan<byte> list;
    private readonly bool alignPackets;
    private uint remaining;
    private int offset;

    public MidiPacketListReader(ReadOnlySpan<byte> list, bool alignPackets)
    {
        this.list = list;
        this.alignPackets = alignPackets;
        remaining = list.Length >= ListHeader ? BinaryPrimitives.ReadUInt32LittleEndian(list) : 0;
        offset = ListHeader;
    }

    /// <summary>Whether this process's CoreMIDI aligns packets (ARM) or packs them (Intel).</summary>
    public static bool NativeAlignsPackets => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

    /// <summary>The most bytes a list of <paramref name="packets"/> packets can span (every one the longest a
    /// UInt16 allows): the bound of the span laid over a native list whose real length is only known by walking it.</summary>
    public static int MaxLength(uint packets) =>
        (int)Math.Min(int.MaxValue, ListHeader + packets * (ulong)(PacketHeader + ushort.MaxValue + 3));

    /// <summary>The packet count the list claims, walked or not.</summary>
    public uint Count => list.Length >= ListHeader ? BinaryPrimitives.ReadUInt32LittleEndian(list) : 0;

    /// <summary>Whether the walk stopped because a packet ran past the list's bytes.</summary>
    public bool Truncated { get; private set; }

    public bool TryNext(out ulong timeStamp, out ReadOnlySpan<byte> data)
    {
        timeStamp = 0;
        data = default;
        if (remaining == 0) return false;
        if (offset + PacketHeader > list.Length)
        {
            Stop();
            return false;
        }
        timeStamp = BinaryPrimitives.ReadUInt64LittleEndian(list[offset..]);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(list[(offset + 8)..]);
        int start = offset + PacketHeader;
        if (start + length > list.Length)
        {
            Stop();
            return false;
        }
        data = list.Slice(start, length);
        offset = start + length;
        if (alignPackets) offset = (offset + 3) & ~3;
        remaining--;
        return true;
    }

    private void Stop()
    {
        Truncated = true;
        remaining = 0;
    }

    /// <summary>
    /// Parses every packet of <paramref name="list"/> through one source's <paramref name="bytes"/>, each message
    /// stamped with its packet's time on the kit's clock. One parser per source across calls, so running status
    /// and a system-exclusive dump carry over from packet to packet and from list to list. Returns the packets
    /// read. Allocates nothing; CoreMIDI's reading thread.
    /// </summary>
    public static int Feed(ReadOnlySpan<byte> list, bool alignPackets, MidiBytes bytes, MachHostTime time, ulong hostNow, long kitNow)
    {
        var reader = new MidiPacketListReader(list, alignPackets);
        int read = 0;
        while (reader.TryNext(out var stamp, out var data))
        {
            bytes.Write(data, time.ToKitClock(stamp, hostNow, kitNow));
            read++;
        }
        return read;
    }
}
