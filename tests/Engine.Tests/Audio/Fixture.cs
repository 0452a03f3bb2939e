using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>Files under Audio/Fixtures, found beside this source file (no copy step needed).</summary>
internal static class Fixture
{
    public static string PathOf(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>A raw little-endian float dump, as SoX writes with <c>-t f32</c>.</summary>
    public static float[] RawFloats(string name) => MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(PathOf(name))).ToArray();
}

/// <summary>
/// Writes WAV files byte by byte from the RIFF layout, independently of the engine's writer, so a fault shared
/// by our reader and writer cannot hide.
/// </summary>
internal sealed class WavBuilder
{
    private readonly List<(string Id, byte[] Body)> chunks = [];

    public static byte[] Fmt(ushort tag, int channels, int rate, int bits, int? containerBits = null, bool extensible = false)
    {
        int container = containerBits ?? bits;
        int align = channels * container / 8;
        var b = new List<byte>();
        void U16(int v) { b.Add((byte)v); b.Add((byte)(v >> 8)); }
        void U32(int v) { U16(v & 0xFFFF); U16((v >> 16) & 0xFFFF); }
        U16(extensible ? 0xFFFE : tag); U16(channels); U32(rate); U32(rate * align); U16(align); U16(container);
        if (extensible)
        {
            U16(22); U16(bits); U32(channels == 2 ? 3 : 4);
            U16(tag);
            b.AddRange(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        return [.. b];
    }

    public WavBuilder Chunk(string id, byte[] body) { chunks.Add((id, body)); return this; }

    /// <param name="lieAboutLastSize">Declare this many more bytes for the last chunk than it holds (a cut-off file).</param>
    public byte[] Build(int lieAboutLastSize = 0)
    {
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray());
        b.AddRange(new byte[4]);
        b.AddRange("WAVE"u8.ToArray());
        for (int i = 0; i < chunks.Count; i++)
        {
            var (id, body) = chunks[i];
            b.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            b.AddRange(BitConverter.GetBytes(body.Length + (i == chunks.Count - 1 ? lieAboutLastSize : 0)));
            b.AddRange(body);
            if ((body.Length & 1) == 1 && i < chunks.Count - 1) b.Add(0);
        }
        var bytes = b.ToArray();
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>Integer PCM of the given container size, left-justified as the format requires.</summary>
    public static byte[] Pcm(int[] values, int bytesPerSample)
    {
        var d = new byte[values.Length * bytesPerSample];
        for (int i = 0; i < values.Length; i++)
            for (int k = 0; k < bytesPerSample; k++) d[i * bytesPerSample + k] = (byte)(values[i] >> (8 * k));
        return d;
    }
}
