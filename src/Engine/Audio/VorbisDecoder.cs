using NVorbis;

namespace Kestrom.Engine.Audio;

/// <summary>Decodes a whole Ogg Vorbis stream with NVorbis. Any thread.</summary>
public static class VorbisDecoder
{
    /// <summary>Throws <see cref="InvalidDataException"/> (or NVorbis' own exception) when the stream is not playable Vorbis.</summary>
    public static DecodedAudio Decode(Stream stream)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        int channels = reader.Channels;
        if (channels is < 1 or > 2) throw new InvalidDataException($"unsupported channel count {channels} (mono or stereo only)");
        long total = reader.TotalSamples;
        // TotalSamples comes from the last page's granule position; trust it only as a capacity hint.
        var samples = new float[Math.Clamp(total, 0, 1L << 26) * channels];
        int count = 0;
        var chunk = new float[4096 * channels];
        while (true)
        {
            int n = reader.ReadSamples(chunk, 0, chunk.Length);
            if (n <= 0) break;
            if (count + n > samples.Length) Array.Resize(ref samples, Math.Max(samples.Length * 2, count + n));
            Array.Copy(chunk, 0, samples, count, n);
            count += n;
        }
        count -= count % channels;
        if (count == 0) throw new InvalidDataException("no audio in the Vorbis stream");
        if (count != samples.Length) Array.Resize(ref samples, count);
        return new DecodedAudio(reader.SampleRate, channels, samples);
    }
}
