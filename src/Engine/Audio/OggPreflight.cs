using System.Buffers.Binary;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Checks an Ogg Vorbis stream's framing and headers before NVorbis sees it, where NVorbis 0.10 would
/// freeze or allocate without bound on damaged input: it gets only whole pages with a correct checksum,
/// and headers whose counts fit in the bytes they have. Any thread.
/// </summary>
internal static class OggPreflight
{
    /// <summary>Throws <see cref="InvalidDataException"/> for a comment or setup header whose counts do not fit.</summary>
    public static void CheckHeaders(ReadOnlySpan<byte> pages)
    {
        // NVorbis takes the headers in order but passes over empty packets, so each of the first few non-empty
        // packets that carries a header's signature is checked.
        for (int i = 0; i < 8; i++)
        {
            var packet = Packet(pages, i);
            if (packet.Length < 7 || !packet.AsSpan(1, 6).SequenceEqual("vorbis"u8)) continue;
            if (packet[0] == 3) CheckCommentHeader(packet);
            else if (packet[0] == 5) CheckCodebooks(packet);
        }
    }

    /// <summary>
    /// The length of the leading run of whole Ogg pages with a correct checksum. NVorbis hunts for the next
    /// page after a damaged one by re-scanning bytes it pushed back, and on some damage it re-scans the same
    /// bytes forever (a frozen loader); given only intact pages it never has to hunt.
    /// </summary>
    public static int IntactPagesLength(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        while (data.Length - pos >= 27)
        {
            var page = data[pos..];
            if (!page[..4].SequenceEqual("OggS"u8) || page[4] != 0) break;
            if (page.Length < 27 + page[26]) break;
            int length = PageLength(page);
            if (page.Length < length) break;
            if (PageChecksum(page[..length]) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..])) break;
            pos += length;
        }
        return pos;
    }

    /// <summary>
    /// NVorbis sizes its comment list and each comment by the counts the comment header states, before it
    /// reads them: a forged count asks for gigabytes (an OutOfMemoryException that brings the program down).
    /// Every count must fit in the bytes the header actually has.
    /// </summary>
    private static void CheckCommentHeader(ReadOnlySpan<byte> packet)
    {
        var rest = packet[7..];
        if (!Skip(ref rest)) throw Damaged();
        if (rest.Length < 4) throw Damaged();
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        rest = rest[4..];
        if (count > rest.Length / 4) throw Damaged();
        for (uint i = 0; i < count; i++)
            if (!Skip(ref rest)) throw Damaged();

        static bool Skip(ref ReadOnlySpan<byte> r)
        {
            if (r.Length < 4) return false;
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(r);
            if (length > r.Length - 4) return false;
            r = r[(4 + (int)length)..];
            return true;
        }

        static InvalidDataException Damaged() => new("damaged Vorbis comment header (a length runs past its end)");
    }

    /// <summary>
    /// NVorbis builds each codebook's tables from the entry and dimension counts the setup header states,
    /// before it reads the entries: a forged count makes it sort or allocate millions of entries (seconds
    /// of work, or an OutOfMemoryException) for a 4 kB file. The reference decoder's own limits apply:
    /// dimensions times entries below 2^24, and every entry length and lookup value inside the packet;
    /// and no codebook may have more than 2^20 entries.
    /// </summary>
    private static void CheckCodebooks(ReadOnlySpan<byte> packet)
    {
        var bits = new BitReader(packet, 7 * 8);
        int books = (int)bits.Read(8) + 1;
        for (int b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342) return; // NVorbis rejects a bad sync pattern itself
            long dimensions = bits.Read(16), entries = bits.Read(24);
            if (ILog(dimensions) + ILog(entries) > 24) throw DamagedSetup();
            // An ordered codebook states millions of entries in a few bytes, and NVorbis sorts them all
            // (seconds, hundreds of megabytes); encoders' codebooks hold thousands at most.
            if (entries > MaxEntries) throw DamagedSetup();
            if (bits.Read(1) == 1)
            {
                // Entries grouped by ascending code length, at most 32 of them.
                long length = bits.Read(5) + 1;
                for (long current = 0; current < entries; length++)
                {
                    current += bits.Read(ILog(entries - current));
                    if (current > entries || length > 32 || bits.Overrun) throw DamagedSetup();
                }
            }
            else
            {
                bool sparse = bits.Read(1) == 1;
                for (long e = 0; e < entries && !bits.Overrun; e++)
                    if (!sparse || bits.Read(1) == 1) bits.Read(5);
            }
            long lookup = bits.Read(4);
            if (lookup is 1 or 2)
            {
                bits.Read(32); bits.Read(32);
                int valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                long values = lookup == 1 ? Lookup1Values(entries, dimensions) : entries * dimensions;
                bits.Skip(values * valueBits);
            }
            if (bits.Overrun) throw DamagedSetup();
        }

        static InvalidDataException DamagedSetup() => new("damaged Vorbis setup header (a codebook's counts do not fit)");
    }

    private const long MaxEntries = 1 << 20;

    private static int ILog(long v)
    {
        int n = 0;
        for (; v > 0; v >>= 1) n++;
        return n;
    }

    // The largest r with r^dimensions <= entries.
    private static long Lookup1Values(long entries, long dimensions)
    {
        if (dimensions == 0) return 0;
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && Math.Pow(r, dimensions) > entries) r--;
        while (Math.Pow(r + 1, dimensions) <= entries) r++;
        return r;
    }

    /// <summary>Vorbis' bit packing: least significant bit first. Reading past the end sets <see cref="Overrun"/>.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> data, long position)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private long position = position;

        public readonly bool Overrun => position > (long)data.Length * 8;

        public long Read(int count)
        {
            long value = 0;
            for (int i = 0; i < count; i++, position++)
            {
                if (position >= (long)data.Length * 8) { position = long.MaxValue / 2; return 0; }
                value |= (long)((data[(int)(position >> 3)] >> (int)(position & 7)) & 1) << i;
            }
            return value;
        }

        public void Skip(long count) => position = count > (long)data.Length * 8 ? long.MaxValue / 2 : position + count;
    }

    /// <summary>The stream's non-empty packet number <paramref name="wanted"/> (from 0), joined from its
    /// segments across pages; empty when there are fewer.</summary>
    private static byte[] Packet(ReadOnlySpan<byte> pages, int wanted)
    {
        var packet = new List<byte>();
        int index = 0, length = 0; // length: bytes so far of the packet being walked
        for (int pos = 0; pos < pages.Length;)
        {
            var page = pages[pos..];
            int segments = page[26];
            int data = pos + 27 + segments;
            for (int i = 0; i < segments; i++)
            {
                int lace = page[27 + i];
                if (index == wanted) packet.AddRange(pages.Slice(data, lace));
                data += lace;
                length += lace;
                if (lace < 255)
                {
                    // Empty packets are not counted: NVorbis passes over them.
                    if (length > 0 && index++ == wanted) return packet.ToArray();
                    length = 0;
                }
            }
            pos = data;
        }
        return packet.ToArray();
    }

    /// <summary>
    /// Clears the end-of-stream flag of every page (and puts its checksum right), returning the last page's
    /// granule position. On an end-of-stream page NVorbis cuts the last packet to the granule position, and
    /// when damaged packets decoded to more samples than that position allows, the cut leaves its read loop
    /// with a negative count to copy and it spins forever; the same cut is made safely after decoding instead.
    /// </summary>
    public static long ClearEndOfStreamFlags(Span<byte> pages)
    {
        long granule = -1;
        for (int pos = 0; pos < pages.Length;)
        {
            int length = PageLength(pages[pos..]);
            var page = pages.Slice(pos, length);
            granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if ((page[5] & 4) != 0)
            {
                page[5] &= unchecked((byte)~4);
                BinaryPrimitives.WriteUInt32LittleEndian(page[22..], PageChecksum(page));
            }
            pos += length;
        }
        return granule;
    }

    /// <summary>The last page's granule position (the stream's length in samples), leaving the pages as they are.</summary>
    public static long LastGranule(ReadOnlySpan<byte> pages)
    {
        long granule = -1;
        for (int pos = 0; pos < pages.Length;)
        {
            granule = BinaryPrimitives.ReadInt64LittleEndian(pages[(pos + 6)..]);
            pos += PageLength(pages[pos..]);
        }
        return granule;
    }

    /// <summary>The length of the page at the start of <paramref name="page"/>: its header, segment table and body.</summary>
    private static int PageLength(ReadOnlySpan<byte> page)
    {
        int length = 27 + page[26];
        foreach (var s in page.Slice(27, page[26])) length += s;
        return length;
    }

    /// <summary>Ogg's CRC-32 (polynomial 0x04C11DB7, not reflected, zero start) with the checksum field as zeros.</summary>
    public static uint PageChecksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ crcTable[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }

    private static readonly uint[] crcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
