/*
 * Builds a complete PNG in memory from a red value per pixel and fixed green, blue and alpha. Make
 * writes the rows, compresses them into one zlib stream and wraps them in the signature and three
 * chunks; Chunk frames each one with its length and checksum.
 */
using System.IO.Compression;
using System.Text;

namespace Kestrom.Engine.Tests.Drawing;

/// <summary>Writes small RGBA PNG files for the decoder tests (zlib from the runtime, CRC by hand).</summary>
internal static class TinyPng
{
    public static byte[] Make(int w, int h, Func<int, int, byte> red, byte green, byte blue, byte alpha)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < w; x++) { raw.WriteByte(red(x, y)); raw.WriteByte(green); raw.WriteByte(blue); raw.WriteByte(alpha); }
        }
        var z = new MemoryStream();
        // The zlib stream must be closed before z is read, because closing writes out its end;
        // leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Bytes 10 to 12 stay zero, which selects deflate, the standard filters and no
        // interlacing.
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, w); BigEndian(ihdr, 4, h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BigEndian(len, 0, data.Length); s.Write(len);
        // The checksum covers the type and the data but not the length.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4]; BigEndian(crc, 0, (int)Crc(body)); s.Write(crc);
    }

    private static void BigEndian(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
