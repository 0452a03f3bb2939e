using System.Globalization;
using Kestrom.Audio;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Utils;

namespace Kestrom.SongSaveKillTarget;

/// <summary>
/// A process for the song-save kill test to shoot: <c>--data-dir DIR --first N</c> starts a headless game
/// whose preferences and songs live in DIR, says "ready", waits for "go" on its input, then saves songs
/// "Take N", "Take N+1", ... through <see cref="MidiPlayer.SaveFile"/> as fast as it can until it is
/// killed, printing "writing NAME" before each save and "saved NAME" once it reports saved. With <c>--once</c> it saves
/// one song and exits. Each song's hits follow from its number (<see cref="Songs.HitsFor"/>), so the test
/// knows what every file must hold.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 4 || args[0] != "--data-dir" || args[2] != "--first" || !int.TryParse(args[3], CultureInfo.InvariantCulture, out var next))
        {
            Console.Error.WriteLine("usage: SongSaveKillTarget --data-dir DIR --first N [--once]");
            return 2;
        }
        bool once = args.Length > 4 && args[4] == "--once";
        var dir = args[1];
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            DataDirectory = dir,
            Preferences = new XmlFilePreferencesStore(Path.Combine(dir, "preferences.xml")),
            // The machine's writer: the kills land on its thread, mid-fsync, as in the kit.
            DiskWriter = new BackgroundDiskWriter(),
        });
        // Errors to stderr, for the test's output; stdout carries only the protocol.
        Kestrom.Engine.Diagnostics.Logger.LineWritten += (level, text) =>
        {
            if (level >= Kestrom.Engine.Diagnostics.LogLevel.Warning) Console.Error.WriteLine(text);
        };
        var player = host.Runtime.Scene.Add(new SceneObject("MidiPlayer")).AddComponent<MidiPlayer>();
        SongsManager.Instance.init();
        Console.WriteLine("ready");
        if (Console.ReadLine() != "go") return 1;
        while (true)
        {
            var name = Songs.NameOf(next);
            Console.WriteLine("writing " + name);
            var save = player.SaveFile(new Song(name, Songs.HitsFor(next), 5));
            // Frames run while the disk works, as in the kit; the save reports at a frame boundary.
            while (!save.IsDone) host.Step();
            if (!save.Succeeded)
            {
                Console.WriteLine("failed " + name);
                return 3;
            }
            Console.WriteLine("saved " + name);
            if (once) return 0;
            next++;
        }
    }
}

/// <summary>The songs the kill target saves, so that the test can tell a whole file from a damaged one.</summary>
public static class Songs
{
    private static readonly SoundNames[] Pads =
    {
        SoundNames.Kick1, SoundNames.SnareDrum1, SoundNames.HiHatClosed1, SoundNames.HiHatOpen1,
        SoundNames.TomHigh1, SoundNames.TomMiddle1, SoundNames.Ride1, SoundNames.Crash1,
    };

    public static string NameOf(int number) => "Take " + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number of a name <see cref="NameOf"/> made, or -1.</summary>
    public static int NumberOf(string name) =>
        name.StartsWith("Take ", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), CultureInfo.InvariantCulture, out var n) ? n : -1;

    /// <summary>Mostly a few hits; every fifth song is a long one (half a megabyte), so that kills also land
    /// in the middle of writing a file.</summary>
    public static List<Drum> HitsFor(int number)
    {
        int count = number % 5 == 0 ? 20_000 : 1 + number % 9;
        var hits = new List<Drum>(count);
        // Delays of at most 10 ms: 20,000 hits still last no longer than a take can (under 250 s), or the kit
        // would take the file for damage.
        for (int k = 0; k < count; k++) hits.Add(new Drum(Pads[(number + k) % Pads.Length], 0.0001f * (k % 100) + 0.0000001f * (number % 1000)));
        return hits;
    }
}
