using BenchmarkDotNet.Attributes;
using Kestrom.Audio;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Bench.Game;

/// <summary>
/// A one-minute take (two hits a second over the whole kit) exported to WAV: the offline kit built, the take
/// replayed through it and rendered, the file written. 60 s divided by the mean is the factor against real
/// time; the export's own line ("rendered in ... (N x real time)") gives the render alone.
/// </summary>
[MemoryDiagnoser]
public class TakeExportBenchmark : IDisposable
{
    private string root = null!;
    private PersistentPlaces places = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("kestrom-bench-export-").FullName;
        places = new PersistentPlaces(root, root, root);
        SoundNames[] kit = [SoundNames.Kick1, SoundNames.HiHatClosed1, SoundNames.SnareDrum1, SoundNames.HiHatOpen1,
            SoundNames.TomHigh1, SoundNames.TomMiddle1, SoundNames.FloorTom1, SoundNames.Ride1, SoundNames.Crash1];
        var hits = Enumerable.Range(0, 120).Select(i => new Drum(kit[i % kit.Length], 0.5f)).ToArray();
        Directory.CreateDirectory(Path.Combine(root, SongFiles.FolderName));
        File.WriteAllBytes(Path.Combine(root, SongFiles.FolderName, "Minute.data"), SongFileWriter.ToBytes(hits));
    }

    [Benchmark(Description = "export a 60 s take to WAV")]
    public ExportResult ExportMinute()
    {
        var preferences = new MemoryPreferencesStore();
        preferences.SetString(SongsManager.PREFS_KEY, "<ArrayOfSong><Song><songName>Minute</songName><songTime>60</songTime></Song></ArrayOfSong>");
        var result = TakeExport.Run(places, preferences, "Minute", Path.Combine(root, "minute.wav"), _ => true);
        if (!result.Succeeded) throw new InvalidOperationException(result.Message);
        return result;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
