using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Resources;
using Kestrom.Percussion.Scene;

namespace Kestrom.Percussion.Songs.Export;

/// <summary>
/// The kit built as the game builds it, with no window and no sound card, over a copy of the player's
/// preferences: the sound set, the per-drum and master volumes are the player's, and nothing the kit
/// writes while it runs (it forces free play, for one) reaches the player's file. Its mixer is pulled by the
/// caller block by block, as fast as the machine goes. Its game state is its runtime's own
/// (<see cref="GameContext"/>), so it runs beside a running game: make it, use it and dispose it on one
/// thread (an export's worker), which it makes its runtime's game thread.
/// </summary>
public sealed class OfflineKit : IDisposable
{
    public const int SampleRate = 48000;

    /// <summary>Larger than the device's period: fewer blocks, and nothing here waits on their latency.</summary>
    public const int BlockFrames = 512;

    public OfflineKit(PersistentPlaces places, IPreferencesStore preferences, IResourceStore? resources = null, bool buildKit = true)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            Resources = resources ?? FileResourceStore.NextToExecutable(),
            Preferences = preferences,
            Platform = new VirtualPlatformServices(developmentBuild: false, randomSeed: 1),
            Places = places,
        });
        current = Runtime.MakeCurrent();
        Output = new NullAudioOutput(SampleRate, BlockFrames, "offline");
        Audio = AudioSystem.Install(Runtime, Output);
        Audio.Start();
        PercussionGame.Install(Runtime);
        if (buildKit) KitScene.Build(Runtime);
    }

    private readonly IDisposable current;

    public Runtime Runtime { get; }
    public AudioSystem Audio { get; }
    public NullAudioOutput Output { get; }

    /// <summary>A copy of the preferences file's values (none when it is missing or cannot be read), so the
    /// file itself is never written. A damaged file reads as empty here and is left where it is for the kit.</summary>
    public static MemoryPreferencesStore CopyOfPreferences(string preferencesFile)
    {
        var copy = new MemoryPreferencesStore();
        try
        {
            // The store's own capped read: a FIFO or a huge file put there must not hang the export or fill memory.
            var files = DiskPreferencesFiles.Instance;
            if (files.Kind(preferencesFile) != PreferencesFileKind.Regular) return copy;
            var bytes = files.ReadRegular(preferencesFile, XmlFilePreferencesStore.MaxFileBytes);
            if (bytes is null) return copy;
            var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = System.Xml.XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
            var doc = System.Xml.Linq.XDocument.Load(reader);
            foreach (var entry in doc.Root?.Elements("entry") ?? [])
                if (entry.Attribute("key")?.Value is { } key) copy.SetString(key, entry.Value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Xml.XmlException or PreferencesFileNotRegularException)
        {
            Log.LogE($"The preferences {preferencesFile} could not be read ({e.Message}); the export uses the defaults.");
            return new MemoryPreferencesStore();
        }
        return copy;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Audio.Dispose();
        current.Dispose();
    }
}
