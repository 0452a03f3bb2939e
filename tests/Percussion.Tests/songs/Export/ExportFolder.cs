/*
 * Gives export tests their input and a way to read the output. ExportFolder lays out a data folder
 * and an output folder, Save puts songs into it and Export runs TakeExport on one of them; a song
 * has to be saved before it is exported. FloatWav.Read then parses the written WAV, failing the
 * test on a wrong header, and Onsets and PeakFrom tell where sounds begin and how loud they are.
 */
using System.Buffers.Binary;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs.Export;

/// <summary>A data folder as the kit leaves it: saved songs (their files and the songs list) and the
/// preferences, and a folder beside it to export into. Deleted at the end.</summary>
internal sealed class ExportFolder : IDisposable
{
    public ExportFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "kestrom-export-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "data", SongFiles.FolderName));
        Directory.CreateDirectory(Path.Combine(Root, "out"));
        Places = new PersistentPlaces(Path.Combine(Root, "data"), Path.Combine(Root, "data"), Path.Combine(Root, "data"));
    }

    public string Root { get; }
    public PersistentPlaces Places { get; }
    public MemoryPreferencesStore Preferences { get; } = new();
    private readonly List<string> names = new();

    public string Out(string file) => Path.Combine(Root, "out", file);

    /// <summary>A saved song: its file and its entry in the songs list.</summary>
    public void Save(string name, params Drum[] hits)
    {
        File.WriteAllBytes(Path.Combine(Root, "data", SongFiles.FolderName, name + ".data"), SongFileWriter.ToBytes(hits));
        names.Add(name);
        // The list is one preference string, so each save writes it whole from all names so far.
        // Names go into the XML as they are and must not contain characters such as & or <.
        Preferences.SetString(SongsManager.PREFS_KEY,
            "<ArrayOfSong>" + string.Concat(names.Select(n => $"<Song><songName>{n}</songName><songTime>1</songTime></Song>")) + "</ArrayOfSong>");
    }

    public ExportResult Export(string name, string file, Func<string, bool>? confirmOverwrite = null) =>
        TakeExport.Run(Places, Preferences, name, Out(file), confirmOverwrite);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A 32-bit float stereo WAV as our renderer writes it, read back independently of the writer.</summary>
internal sealed record FloatWav(int SampleRate, int Channels, float[] Samples)
{
    /// <summary>
    /// Samples are interleaved, so one frame holds one sample for each channel.
    /// </summary>
    public int Frames => Samples.Length / Channels;

    public static FloatWav Read(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // The size in the header leaves out the first eight bytes: a file of 1000 bytes states
        // 992.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        int at = 12, rate = 0, channels = 0;
        // Walks the chunks, as others may stand between the format and the data. The format has to
        // come first, since the result takes its rate and channels from it.
        while (at + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            if (id == "fmt ")
            {
                Assert.Equal(3, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 8))); // IEEE float
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 12));
                Assert.Equal(32, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 22)));
            }
            if (id == "data")
            {
                // The data must reach exactly to the file's end, which catches both a cut-off file
                // and a stale size.
                Assert.Equal(b.Length, at + 8 + size);
                var samples = new float[size / 4];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at + 8 + 4 * i));
                return new FloatWav(rate, channels, samples);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new Xunit.Sdk.XunitException("no data chunk");
    }

    /// <summary>The start frame of each sound that rises out of at least 50 ms of silence.</summary>
    public List<int> Onsets(float threshold = 1e-6f)
    {
        // A twentieth of a second in frames, 2400 at 48000 Hz.
        int quiet = SampleRate / 20;
        var found = new List<int>();
        // Starts as if silence had gone before, so that a sound in frame 0 counts as an onset.
        int silentFor = quiet;
        for (int f = 0; f < Frames; f++)
        {
            bool heard = false;
            for (int c = 0; c < Channels; c++) heard |= Math.Abs(Samples[f * Channels + c]) > threshold;
            if (heard && silentFor >= quiet) found.Add(f);
            // Any audible frame resets the count, so a wave's brief passes through zero do not
            // split one sound into several.
            silentFor = heard ? 0 : silentFor + 1;
        }
        return found;
    }

    /// <summary>
    /// The peak is taken over all channels together, and a start past the end gives 0.
    /// </summary>
    public float PeakFrom(int frame) { float p = 0; for (int i = frame * Channels; i < Samples.Length; i++) p = Math.Max(p, Math.Abs(Samples[i])); return p; }
}
