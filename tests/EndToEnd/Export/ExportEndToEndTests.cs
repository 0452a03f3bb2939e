using System.Buffers.Binary;
using System.Text;
using System.Xml.Linq;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd.Export;

/// <summary>
/// A saved take exported by the real executable, as a script would: a data folder holding the take (a song
/// file written by another implementation of its format, Mono's BinaryFormatter, and the songs list), then
/// --export to a WAV and to a MIDI file, each read back here with readers of our own.
/// </summary>
public sealed class ExportEndToEndTests(ITestOutputHelper output) : IDisposable
{
    // The take of the fixture (three hits in a list of capacity 10): closed hi-hat after 0.125 s, high tom 0.375 s later, crash 2 s after that.
    private static readonly (double Time, int Note)[] Take = [(0.125, 42), (0.5, 50), (2.5, 49)];

    private readonly string dataDir = Directory.CreateTempSubdirectory("kestrom-e2e-export-").FullName;

    private ToolRun Export(params string[] args)
    {
        var run = ToolRun.Run("dotnet", [Repository.DesktopAssembly, "--data-dir", dataDir, .. args], TimeSpan.FromSeconds(120));
        output.WriteLine(run.ToString());
        return run;
    }

    [Fact]
    public void ASavedTakeIsExportedFromTheCommandLineToWavAndMidi()
    {
        Assert.True(File.Exists(Repository.DesktopAssembly), $"build src/Desktop first: {Repository.DesktopAssembly} is missing");
        Directory.CreateDirectory(Path.Combine(dataDir, "DrumSongs"));
        File.Copy(Path.Combine(Repository.Root, "tests", "Percussion.Tests", "Fixtures", "SongFiles", "mono", "capacity-10.bin"),
            Path.Combine(dataDir, "DrumSongs", "Take.data"));
        var list = "<ArrayOfSong><Song><songName>Take</songName><songTime>2</songTime></Song></ArrayOfSong>";
        new XDocument(new XElement("preferences", new XElement("entry", new XAttribute("key", "SongsManager"), list)))
            .Save(Path.Combine(dataDir, "preferences.xml"));
        var preferences = File.ReadAllText(Path.Combine(dataDir, "preferences.xml"));
        string wav = Path.Combine(dataDir, "take.wav"), mid = Path.Combine(dataDir, "take.mid");

        var toWav = Export("--export", "Take", "--to", wav);
        var toMid = Export("--export", "Take", "--to", mid);
        Assert.True(toWav.Succeeded, toWav.ToString());
        Assert.True(toMid.Succeeded, toMid.ToString());

        // WAV: 48 kHz stereo float; the first hit rises out of silence on its sample; the crash rings on.
        var (rate, frames, left) = ReadWav(wav);
        Assert.Equal(48000, rate);
        int onset = Array.FindIndex(left, s => Math.Abs(s) > 1e-6f);
        Assert.InRange(onset, 0.125 * rate - 2, 0.125 * rate + 48);
        Assert.True(frames > 3.5 * rate, $"the file ends {frames / (double)rate:0.00} s in: the crash's tail was cut");

        // MIDI: format 0, 480 ticks a quarter, each note-on on channel 10 at its tick (960 ticks a second).
        var (format, division, notes) = ReadMidi(File.ReadAllBytes(mid));
        Assert.Equal((0, 480), (format, division));
        Assert.Equal(Take.Select(h => ((long)Math.Round(h.Time * 960), 9, h.Note)), notes);

        // A second export to the same file is refused without --force and leaves the file; with it, it passes.
        var before = File.ReadAllBytes(mid);
        var again = Export("--export", "Take", "--to", mid);
        Assert.Equal(4, again.ExitCode);
        Assert.Contains("--force", again.Error);
        Assert.Equal(before, File.ReadAllBytes(mid));
        Assert.True(Export("--export", "Take", "--to", mid, "--force").Succeeded);

        var missing = Export("--export", "Nothing", "--to", Path.Combine(dataDir, "nothing.wav"));
        Assert.Equal(3, missing.ExitCode);
        Assert.False(File.Exists(Path.Combine(dataDir, "nothing.wav")));
        // The player's preferences are read, never written.
        Assert.Equal(preferences, File.ReadAllText(Path.Combine(dataDir, "preferences.xml")));
    }

    private static (int Rate, int Frames, float[] Left) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFFWAVE", Encoding.ASCII.GetString(b, 0, 4) + Encoding.ASCII.GetString(b, 8, 4));
        int at = 12, rate = 0, channels = 0;
        while (at + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            if (id == "fmt ")
            {
                Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 8)));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 12));
            }
            else if (id == "data")
            {
                Assert.Equal(2, channels);
                int frames = size / 8;
                var left = new float[frames];
                for (int f = 0; f < frames; f++) left[f] = BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at + 8 + 8 * f));
                return (rate, frames, left);
            }
            at += 8 + size + (size & 1);
        }
        throw new Xunit.Sdk.XunitException("the WAV file has no data chunk");
    }

    /// <summary>Header fields and the note-ons (tick, channel, note) of a one-track file, running status allowed.</summary>
    private static (int Format, int Division, List<(long, int, int)> Notes) ReadMidi(byte[] b)
    {
        Assert.Equal("MThd", Encoding.ASCII.GetString(b, 0, 4));
        int format = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(8)), division = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(12));
        Assert.Equal("MTrk", Encoding.ASCII.GetString(b, 14, 4));
        int end = 22 + BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(18));
        var notes = new List<(long, int, int)>();
        long tick = 0;
        int at = 22, status = 0;
        long Var() { long v = 0; byte x; do { x = b[at++]; v = (v << 7) | (x & 0x7Fu); } while ((x & 0x80) != 0); return v; }
        while (at < end)
        {
            tick += Var();
            if ((b[at] & 0x80) != 0) status = b[at++];
            if (status is 0xFF or 0xF0 or 0xF7)
            {
                if (status == 0xFF) at++; // the meta event's type
                int length = (int)Var();
                at += length;
                continue;
            }
            int kind = status & 0xF0, d1 = b[at++], d2 = kind is 0xC0 or 0xD0 ? 0 : b[at++];
            if (kind == 0x90 && d2 > 0) notes.Add((tick, status & 0x0F, d1));
        }
        return (format, division, notes);
    }

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
