using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Resources;

namespace Kestrom.Engine.Audio;

/// <summary>
/// A runtime's audio: the mixer, the output it renders to, and clip loading from the packaged resources.
/// Hosts install one (<see cref="Install"/>); the headless host uses a <see cref="NullAudioOutput"/> that
/// tests render block by block. Game thread only, except where the mixer says otherwise.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public static readonly string[] ClipExtensions = [".wav", ".ogg"];

    private readonly IResourceStore resources;

    public AudioSystem(IResourceStore resources, IAudioOutput output, HitSchedulerOptions? scheduling = null)
    {
        this.resources = resources;
        Output = output;
        Mixer = new Mixer(output.SampleRate);
        Scheduler = new HitScheduler(Mixer, output, scheduling);
        // Before the output can start: the MIDI thread's hits come in through it.
        Mixer.CreateLiveHitQueue();
    }

    public Mixer Mixer { get; }
    public IAudioOutput Output { get; }

    /// <summary>The scheduler every hit goes through, over this mixer and output.</summary>
    public HitScheduler Scheduler { get; }

    /// <summary>Installs the runtime's audio. The scheduler's live latency follows the output's period from the next
    /// input phase on (it is published before every dispatch, so a hit always reads a fresh one).</summary>
    public static AudioSystem Install(Runtime runtime, IAudioOutput output, HitSchedulerOptions? scheduling = null)
    {
        var audio = new AudioSystem(runtime.Resources, output, scheduling);
        runtime.SetService(audio);
        runtime.InputPhase += audio.Scheduler.Refresh;
        return audio;
    }

    public static AudioSystem? Of(Runtime runtime) => runtime.GetService<AudioSystem>();

    /// <summary>Starts the output pulling from the mixer.</summary>
    public void Start()
    {
        if (!Output.IsRunning) Output.Start(Mixer);
    }

    /// <summary>Every clip of a resource folder, in the order the folder lists them; a file that cannot be
    /// decoded is reported and skipped. Null when the folder does not exist.</summary>
    public IReadOnlyList<AudioClip>? LoadFolder(string folder)
    {
        var entries = resources.List(folder, ClipExtensions);
        if (entries is null) return null;
        // Decoded side by side: the kit's start waits for its whole folder of sounds. The list keeps the
        // folder's order whatever order the decoders finish in.
        var loaded = new AudioClip?[entries.Count];
        Parallel.For(0, entries.Count, i =>
        {
            var e = entries[i];
            // The listed extension makes the lookup a plain file check, not a search of the folder.
            var file = resources.Locate(e.Path + e.Extension);
            loaded[i] = file is null ? null : LoadFile(file, e.Name);
        });
        var clips = new List<AudioClip>(entries.Count);
        foreach (var clip in loaded) if (clip is not null) clips.Add(clip);
        return clips;
    }

    /// <summary>One clip by resource path (with or without its extension), or null.</summary>
    public AudioClip? LoadClip(string path)
    {
        // Sound files first: "Audio/Demo" names the demo's band, and "Audio/Demo.mid" beside it sorts before "Demo.ogg".
        var file = ClipExtensions.Select(e => resources.Locate(path + e)).FirstOrDefault(f => f is not null) ?? resources.Locate(path);
        return file is null ? null : LoadFile(file, Path.GetFileNameWithoutExtension(file));
    }

    private AudioClip? LoadFile(string file, string name)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return AudioClipLoader.Load(stream, name, file, Mixer.SampleRate);
        }
        catch (IOException e)
        {
            Logger.Error($"Could not read the sound {file}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        Output.Stop();
        Output.Dispose();
    }
}
