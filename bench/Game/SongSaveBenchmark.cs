using BenchmarkDotNet.Attributes;
using Kestrom.Audio;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;
using Kestrom.Utils;

namespace Kestrom.Bench.Game;

/// <summary>
/// What saving a take costs the game thread, on the machine's disk (the temporary folder), with twenty songs
/// listed and a take of sixty hits: waiting for the disk, as a save once did (the song file written, fsynced
/// and renamed, then the preferences file the same way), against handing both writes to the disk writer
/// (the save's checks, the file's bytes, and the list's XML and snapshot at the frame boundary). The
/// writer here drops the work, so the second line is the game thread's share alone; the first line is
/// roughly what the disk writer's thread now waits instead.
/// </summary>
[MemoryDiagnoser]
public class SongSaveBenchmark : IDisposable
{
    private HeadlessHost? waiting;
    private HeadlessHost? handing;
    private MidiPlayer player = null!;
    private List<Drum> hits = null!;
    private int next;

    [GlobalSetup(Target = nameof(WaitForTheDisk))]
    public void SetupWaiting() => waiting = Host(null);

    [GlobalSetup(Target = nameof(HandToTheDiskWriter))]
    public void SetupHanding() => handing = Host(new DroppingDiskWriter());

    private HeadlessHost Host(IDiskWriter? writer)
    {
        var dir = Directory.CreateTempSubdirectory("kestrom-bench-save-").FullName;
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            DevelopmentBuild = false,
            DataDirectory = dir,
            Preferences = new XmlFilePreferencesStore(Path.Combine(dir, "preferences.xml")),
            DiskWriter = writer,
        });
        player = host.Runtime.Scene.Add(new SceneObject("MidiPlayer")).AddComponent<MidiPlayer>();
        for (int i = 0; i < 20; i++) SongsManager.Instance.songs.Add(new Song { songName = "Listed " + i, songTime = 30 });
        SongsManager.Instance.Save();
        host.Runtime.Preferences.Flush();
        SoundNames[] kit = [SoundNames.Kick1, SoundNames.HiHatClosed1, SoundNames.SnareDrum1, SoundNames.HiHatOpen1];
        hits = Enumerable.Range(0, 60).Select(i => new Drum(kit[i % kit.Length], 0.5f)).ToList();
        return host;
    }

    [Benchmark(Baseline = true, Description = "save, waiting for the disk")]
    public bool WaitForTheDisk()
    {
        var song = new Song("Take " + next++, hits, 30);
        var songs = SongsManager.Instance;
        if (songs.HasSongIgnoringCase(song.songName!) || SongFiles.ExistsIgnoringCase(song.songName!)) return false;
        SongFiles.Write(song.songName!, hits);
        songs.songs.Add(song);
        songs.songs.SaveToPreferences(SongsManager.PREFS_KEY);
        bool saved = waiting!.Runtime.Preferences.Flush();
        // Back to twenty songs and an unchanged folder, for the next call.
        songs.songs.Remove(song);
        File.Delete(SongFiles.PathOf(song.songName!)!);
        return saved;
    }

    [Benchmark(Description = "save, handed to the disk writer")]
    public SongSaveState HandToTheDiskWriter()
    {
        var song = new Song("Take " + next++, hits, 30);
        var save = player.SaveFile(song);
        SongsManager.Instance.songs.Remove(song);
        return save.State;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        foreach (var host in new[] { waiting, handing })
        {
            if (host is null) continue;
            var dir = host.TempDirectory;
            host.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>A disk that answers at once without writing: what is left is the game thread's own work.</summary>
    private sealed class DroppingDiskWriter : IDiskWriter
    {
        public DiskWrite Queue(string what, Action work) => DiskWrite.Completed(what);
        public void DeliverCompleted() { }
        public int Pending => 0;
        public bool WaitIdle(TimeSpan timeout) => true;
    }
}
