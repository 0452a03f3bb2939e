/*
 * Writes a stereo buffer to an Ogg Vorbis file and reads one back. Encode goes through a temporary
 * 24-bit WAV, hands it to the external encoder by way of Run, and moves the result onto the target
 * path only after exit code 0. Decode runs in-process and needs no external program.
 * EncoderAvailable uses the same Run, so it can be called first to learn whether Encode can start
 * its tool.
 */
using System.Diagnostics;
using NVorbis;

namespace Kestrom.MusicGen.Rendering;

/// <summary>
/// Ogg Vorbis through Debian's oggenc (package vorbis-tools) and back through NVorbis, the decoder the game uses.
/// oggenc is given a fixed stream serial number: it would otherwise pick a random one and no two runs would write
/// the same bytes.
/// </summary>
public static class OggVorbis
{
    public const string AptPackage = "vorbis-tools";
    private const int Serial = 0x4B505243;

    public static bool EncoderAvailable() => Run("oggenc", "--version", out _) == 0;

    public static void Encode(Stereo audio, string path, double quality, bool mono = false)
    {
        var wav = path + ".tmp.wav";
        var temp = path + ".tmp";
        try
        {
            WriteWav24(wav, audio, mono);
            // The invariant culture keeps a decimal point in the quality; a comma locale would
            // turn 0.5 into "0,5".
            var args = $"-Q -q {quality.ToString(System.Globalization.CultureInfo.InvariantCulture)} --serial {Serial} -o \"{temp}\" \"{wav}\"";
            if (Run("oggenc", args, out var error) != 0) throw new InvalidOperationException($"oggenc failed: {error}");
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // Deleting a missing file does nothing, so this also works after the move has taken
            // temp away.
            File.Delete(wav);
            File.Delete(temp);
        }
    }

    public static Stereo Decode(string path)
    {
        using var reader = new VorbisReader(path);
        var channels = reader.Channels;
        if (reader.SampleRate != Stereo.SampleRate) throw new InvalidDataException($"{path}: {reader.SampleRate} Hz, not {Stereo.SampleRate}");
        var interleaved = new List<float>();
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) interleaved.AddRange(buffer.AsSpan(0, read));
        var frames = interleaved.Count / channels;
        var result = new Stereo(frames);
        for (var i = 0; i < frames; i++)
        {
            result.Left[i] = interleaved[i * channels];
            // Index channels - 1 is 0 for a mono file, so both sides get the same sample, and 1
            // for stereo.
            result.Right[i] = interleaved[i * channels + (channels - 1)];
        }
        return result;
    }

    private static void WriteWav24(string path, Stereo audio, bool mono)
    {
        var channels = mono ? 1 : 2;
        var dataBytes = audio.Frames * channels * 3;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 4 bytes for "WAVE", 24 for the fmt chunk, 8 for
        // the data chunk's header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(Stereo.SampleRate);
        w.Write(Stereo.SampleRate * channels * 3);
        w.Write((short)(channels * 3));
        w.Write((short)24);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < audio.Frames; i++)
        {
            Write24(w, mono ? 0.5f * (audio.Left[i] + audio.Right[i]) : audio.Left[i]);
            if (!mono) Write24(w, audio.Right[i]);
        }
    }

    private static void Write24(BinaryWriter w, float x)
    {
        // Full scale 1.0 becomes 8388607; anything louder is clipped here, since a wrapped value
        // would flip its sign. The bytes then go out lowest first, as WAV wants.
        var v = (int)Math.Clamp(Math.Round(x * 8388607.0), -8388608, 8388607);
        w.Write((byte)v);
        w.Write((byte)(v >> 8));
        w.Write((byte)(v >> 16));
    }

    /// <summary>
    /// Returns the exit code, or -1 with the system's message when the program cannot be started.
    /// </summary>
    internal static int Run(string program, string arguments, out string output)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Both pipes must drain at once: reading them in turn could hang when the child fills
            // the one not being read.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            output = stdout.Result + stderr;
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = e.Message;
            return -1;
        }
    }
}
