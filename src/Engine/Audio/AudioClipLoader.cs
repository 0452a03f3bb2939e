using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Loads sound files into <see cref="AudioClip"/>s: WAV by our own reader, Ogg Vorbis by NVorbis, told apart by
/// their first bytes rather than the file name. A file that cannot be decoded is logged as an error naming it,
/// and the caller gets null and skips it. Game thread or loader threads; never the audio thread.
/// </summary>
public static class AudioClipLoader
{
    /// <summary>Loads a file; the clip is named after the file name without extension.</summary>
    public static AudioClip? Load(string path, int deviceRate)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Load(file, Path.GetFileNameWithoutExtension(path), path, deviceRate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Error($"Cannot read audio file {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Loads from a stream; <paramref name="source"/> names it in log lines (a path or resource name).</summary>
    public static AudioClip? Load(Stream stream, string name, string source, int deviceRate)
    {
        var decoded = Decode(stream, source);
        return decoded is null ? null : AudioClip.FromDecoded(name, decoded, deviceRate);
    }

    /// <summary>Decodes without conversion; null (after the error line) when the data is not a playable sound.</summary>
    public static DecodedAudio? Decode(Stream stream, string source)
    {
        try
        {
            var bytes = ReadAll(stream);
            if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8))
            {
                var audio = WavReader.Read(bytes, out bool truncated);
                if (truncated) Logger.Warning($"Audio file {source} is cut short; playing the {audio.Frames} whole frames it holds");
                if (audio.Frames == 0) throw new InvalidDataException("no audio frames");
                return audio;
            }
            if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
                return VorbisDecoder.Decode(new MemoryStream(bytes, writable: false));
            throw new InvalidDataException("neither a WAV nor an Ogg Vorbis file");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // NVorbis reports damaged streams with a variety of exception types; all mean "cannot play this".
            Logger.Error($"Cannot decode audio file {source}: {e.Message}");
            return null;
        }
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
