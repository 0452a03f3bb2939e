using Kestrom.Engine.Diagnostics;
using NVorbis;

namespace Kestrom.Engine.Audio;

/// <summary>Decodes a whole Ogg Vorbis stream with NVorbis. Any thread.</summary>
public static class VorbisDecoder
{
    /// <summary>Throws <see cref="InvalidDataException"/> when the stream is not playable Vorbis. A stream
    /// damaged part-way (a page cut short or corrupted) plays up to the last intact page, with a warning.</summary>
    public static DecodedAudio Decode(Stream stream)
    {
        var bytes = ReadAll(stream);
        int intact = OggPreflight.IntactPagesLength(bytes);
        if (intact == 0) throw new InvalidDataException("not an Ogg stream, or its first page is damaged");
        if (intact < bytes.Count)
            Logger.Warning($"Ogg stream damaged at byte {intact} of {bytes.Count}; playing the intact pages before it");
        OggPreflight.CheckHeaders(bytes.AsSpan(0, intact));
        var pages = bytes.AsSpan(0, intact).ToArray();
        long lastGranule = OggPreflight.ClearEndOfStreamFlags(pages);
        try
        {
            return DecodeAll(new MemoryStream(pages, writable: false), lastGranule);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            // NVorbis reports damaged streams with a variety of exception types, among them its own array
            // indexing running past a packet (IndexOutOfRange, ArgumentOutOfRange); all mean "cannot play this".
            throw new InvalidDataException($"damaged Vorbis stream ({e.Message})", e);
        }
    }

    private static DecodedAudio DecodeAll(Stream stream, long lastGranule)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        int channels = reader.Channels;
        if (channels is < 1 or > 2) throw new InvalidDataException($"unsupported channel count {channels} (mono or stereo only)");
        // The last page's granule position is the stream's length, but a damaged file can set it to anything:
        // trust it only as a capacity hint, and no further than 64 frames a byte (far more than the lowest
        // bitrate Vorbis holds) so that a few forged bytes cannot make the loader allocate half a gigabyte.
        // (Not reader.TotalSamples: finding the last page moves NVorbis' reader, and on some damaged
        // streams its next read then spins forever.)
        long hint = Math.Clamp(lastGranule, 0, Math.Min(1L << 26, 64 * stream.Length));
        var samples = new float[hint * channels];
        int count = 0;
        var chunk = new float[4096 * channels];
        // The last page's granule position is the stream's end: what the last packet decodes past it is cut
        // below anyway. Kept, it overran the buffer sized to that end and doubled it, so that each music
        // track left two more copies of itself on the large-object heap (37 MB of garbage for 12 MB of sound).
        long end = lastGranule < 0 ? long.MaxValue : lastGranule > long.MaxValue / channels ? long.MaxValue : lastGranule * channels;
        while (count < end)
        {
            int n = reader.ReadSamples(chunk, 0, chunk.Length);
            if (n <= 0) break;
            n = (int)Math.Min(n, end - count);
            if (count + n > samples.Length) Array.Resize(ref samples, Math.Max(samples.Length * 2, count + n));
            Array.Copy(chunk, 0, samples, count, n);
            count += n;
        }
        count -= count % channels;
        // The end trimming NVorbis would have done: the last page's granule position is the stream's length.
        if (lastGranule >= 0 && lastGranule * channels < count) count = (int)lastGranule * channels;
        if (count == 0) throw new InvalidDataException("no audio in the Vorbis stream");
        // A damaged packet can decode to NaN or infinity, which would poison the whole mix bus.
        for (int i = 0; i < count; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        if (count != samples.Length) Array.Resize(ref samples, count);
        return new DecodedAudio(reader.SampleRate, channels, samples);
    }

    internal static ArraySegment<byte> ReadAll(Stream stream)
    {
        if (stream is MemoryStream ms && ms.TryGetBuffer(out var whole))
            return whole[(int)ms.Position..];
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new ArraySegment<byte>(copy.GetBuffer(), 0, (int)copy.Length);
    }
}
