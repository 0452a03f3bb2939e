using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Audio;

/// <summary>
/// The engine's software mixer: channels feeding a tree of groups with levels in decibels, exposed
/// parameters, snapshots with timed transitions, and a pause of the whole output. It renders interleaved
/// stereo float blocks of any size on the audio thread and keeps the audio clock (frames rendered / rate).
/// <para>
/// Threads. The game thread (the one that created the mixer, or the one bound with <see cref="BindGameThread"/>)
/// builds the group tree, creates channels and sends every change; debug builds check it. Changes go through a
/// lock-free single-producer/single-consumer queue of preallocated commands, drained by the audio thread at the
/// start of each block, so a command sent before a block is heard in that block. Commands that belong together (a
/// hit: <see cref="AudioChannel.PlayHit"/>; anything inside <see cref="BeginBatch"/>) are handed over in one step, so
/// a block never starts between them. Debug builds check that only the game thread sends and that no two threads
/// render at once. The audio thread calls
/// <see cref="Render"/> only, and publishes positions, playing flags, group levels and the clock through
/// volatile fields; <see cref="DspTime"/>, <see cref="FramesRendered"/> and the published reads may be used
/// from any thread. Rendering never allocates, locks, logs or throws.
/// </para>
/// <para>
/// Levels. Each group's level is, in order of precedence: the value of an exposed parameter set on it, else
/// the current snapshot blend, else its default. A transition moves every group linearly in decibels from the
/// level it had when the transition began to the target, over the given seconds of the audio clock. Blending
/// several snapshots targets the weighted average of their decibel levels: weights below zero count as zero
/// and the rest are normalised by their sum. A group's gain is 10^(dB/20) times its parent's; at or below
/// −80 dB it is exactly 0.
/// </para>
/// <para>
/// Declick. A hit must sound in the block after it is sent, with its attack intact, so a new sound is never faded
/// in. What is cut gets the fade instead: a restart, stop, clip change or jump of a channel that has been heard
/// moves the old sound to one of the channel's spare voices, where it fades out over 1.5 ms (72 frames at
/// 48 kHz) under the new attack. A pause fades out over the same time and freezes; a resume fades in. Group and
/// volume changes ramp linearly over one segment (at most 128 frames). Streamed clips cannot fade under their own
/// restart (they have a single reader) and are cut. A cut sound's tail keeps the gain it had at the cut, so a hit at
/// another volume does not change how the sound before it ends. A choke is the same fade, stretched to
/// <see cref="MixerOptions.ChokeSeconds"/> (40 ms); a sound it catches as it starts fades from its first sample.
/// </para>
/// <para>
/// Pause of the output. <see cref="Pause"/> fades the whole output out over 1.5 ms and then holds every channel,
/// voice, transition and the audio clock exactly where the fade ended; commands are still taken in. <see cref="Resume"/>
/// fades back in over 1.5 ms and everything continues from the frame where it stopped: nothing is skipped.
/// </para>
/// </summary>
public sealed partial class Mixer : IAudioRenderSource
{
    /// <summary>Name of the root group that every other group and every channel ends in.</summary>
    public const string MasterName = "Master";

    private readonly MixerOptions options;
    private readonly CommandQueue queue;
    private readonly List<MixerGroup> groups = [];
    private readonly List<AudioChannel> channels = [];
    private readonly List<MixerSnapshot> snapshots = [];
    private readonly Dictionary<string, MixerGroup> parameters = new(StringComparer.Ordinal);
    private readonly float[] overrideGame;      // game-side mirror of the parameter overrides, by group
    private bool outputPaused;
    private int batchDepth;
    private long droppedCommands;
    private bool overflowReported;

    public Mixer(int sampleRate = 48000, MixerOptions? options = null)
    {
        if (sampleRate is < 8000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.options = options ?? new MixerOptions();
        if (this.options.MaxSegmentFrames < 16) throw new ArgumentOutOfRangeException(nameof(options), "MaxSegmentFrames must be at least 16");
        // A cut sound's declick tail and every one-shot need a spare voice; with none the audio thread has nowhere to put them.
        if (this.options.AuxVoicesPerChannel < 1) throw new ArgumentOutOfRangeException(nameof(options), "AuxVoicesPerChannel must be at least 1");
        SampleRate = sampleRate;
        queue = new CommandQueue(this.options.CommandQueueCapacity);
        int g = this.options.MaxGroups;
        overrideGame = new float[g];
        Array.Fill(overrideGame, float.NaN);
        fadeFrames = Math.Max(1, (int)Math.Round(this.options.DeclickSeconds * sampleRate));
        double choke = double.IsFinite(this.options.ChokeSeconds) ? this.options.ChokeSeconds : 0.04;
        chokeFrames = Math.Max(fadeFrames, (int)Math.Round(choke * sampleRate));
        InitAudioSide(g, this.options.MaxChannels);
        Clock = new AudioClock(sampleRate);
        Master = AddGroupCore(MasterName, null, 0f);
    }

    /// <summary>The mixer's rate; clips should be loaded at it (others play through interpolation).</summary>
    public int SampleRate { get; }

    public MixerOptions Options => options;

    /// <summary>The root of the group tree.</summary>
    public MixerGroup Master { get; }

    public IReadOnlyList<MixerGroup> Groups => groups;
    public IReadOnlyList<AudioChannel> Channels => channels;
    public IReadOnlyList<MixerSnapshot> Snapshots => snapshots;

    /// <summary>Audio-clock time in seconds: frames rendered / <see cref="SampleRate"/>, as of the last block. Any thread.</summary>
    public double DspTime => Volatile.Read(ref publishedFrames) / (double)SampleRate;

    /// <summary>The mapping between the host clock of input stamps and the audio clock, fed by every block. Any thread.</summary>
    public AudioClock Clock { get; }

    /// <summary>Frames rendered so far (the clock does not move while the output is paused). Any thread.</summary>
    public long FramesRendered => Volatile.Read(ref publishedFrames);

    /// <summary><see cref="System.Diagnostics.Stopwatch"/> timestamp taken when the last block was rendered; 0 before the first. Any thread.</summary>
    public long LastRenderTimestamp => Volatile.Read(ref publishedTimestamp);


    /// <summary>Blocks rendered so far. Any thread.</summary>
    public long BlocksRendered => Volatile.Read(ref publishedBlocks);

    /// <summary>
    /// The number (0-based, in render order) of the block that will carry a command sent now. The audio thread
    /// moves it on as soon as it has taken in the commands of a block, at the block's start, so a hit sent while
    /// a block renders is credited to the next one. Any thread.
    /// </summary>
    public long NextCommandBlock => Volatile.Read(ref drainedBlocks);

    /// <summary>Commands refused because the queue was full (the audio thread was not draining it). Game thread.</summary>
    public long DroppedCommands => droppedCommands;

    /// <summary>Commands waiting for the audio thread. Any thread.</summary>
    public int PendingCommands => queue.Count;

    /// <summary>Makes the calling thread the game thread (the only sender of commands).</summary>
    public void BindGameThread() => Guard.Bind();

    internal GameThreadGuard Guard => queue.Producer;

    /// <summary>
    /// Holds back every command sent until the returned scope is disposed, then hands them to the audio thread at
    /// once, so no block sees part of them (a clip change without its play, a scheduled start without its end).
    /// Scopes nest; the outermost one publishes. Game thread.
    /// </summary>
    public CommandBatch BeginBatch()
    {
        Guard.Check();
        batchDepth++;
        return new CommandBatch(this);
    }

    internal void EndBatch()
    {
        Guard.Check();
        if (batchDepth == 0) return;
        if (--batchDepth == 0) queue.Publish();
    }

    /// <summary>Times the queue has been handed to the audio thread (one per batch or lone command). Game thread.</summary>
    internal long CommandPublishes => queue.Publishes;

    internal CommandQueue Queue => queue;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null). Game thread.</summary>
    /// <exception cref="ArgumentException">The name is taken, or the parent belongs to another mixer.</exception>
    public MixerGroup AddGroup(string name, MixerGroup? parent = null, float defaultVolumeDb = 0f)
    {
        Guard.Check();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) is not null) throw new ArgumentException($"mixer group {name} already exists", nameof(name));
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        return AddGroupCore(name, parent ?? Master, defaultVolumeDb);
    }

    public MixerGroup? FindGroup(string name)
    {
        foreach (var g in groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>Exposes a parameter by name that controls <paramref name="group"/>'s level. Game thread.</summary>
    public void ExposeParameter(string name, MixerGroup group)
    {
        Guard.Check();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        if (!parameters.TryAdd(name, group)) throw new ArgumentException($"parameter {name} is already exposed", nameof(name));
    }

    public bool HasParameter(string name) => parameters.ContainsKey(name);

    /// <summary>
    /// Sets an exposed parameter in decibels (clamped to −80..+24); it then overrides every snapshot until cleared.
    /// False for a name that is not exposed or a value that is not a number. Game thread.
    /// </summary>
    public bool SetParameter(string name, float db)
    {
        Guard.Check();
        if (!parameters.TryGetValue(name, out var group) || float.IsNaN(db)) return false;
        db = Math.Clamp(db, Decibels.Silence, 24f);
        if (!Enqueue(new AudioCommand { Kind = CommandKind.SetGroupOverride, Channel = -1, Arg = group.Index, Value = db })) return false;
        overrideGame[group.Index] = db;
        return true;
    }

    /// <summary>Removes a parameter's override: its group follows the snapshots again. False for an unknown name. Game thread.</summary>
    public bool ClearParameter(string name)
    {
        Guard.Check();
        if (!parameters.TryGetValue(name, out var group)) return false;
        if (!Enqueue(new AudioCommand { Kind = CommandKind.SetGroupOverride, Channel = -1, Arg = group.Index, Value = float.NaN })) return false;
        overrideGame[group.Index] = float.NaN;
        return true;
    }

    /// <summary>
    /// The parameter's current value: its override, or else its group's snapshot level as of the last block.
    /// False for an unknown name. Game thread.
    /// </summary>
    public bool TryGetParameter(string name, out float db)
    {
        if (!parameters.TryGetValue(name, out var group)) { db = 0f; return false; }
        float o = overrideGame[group.Index];
        db = float.IsNaN(o) ? Volatile.Read(ref publishedSnapDb[group.Index]) : o;
        return true;
    }

    /// <summary>Adds a snapshot; groups it leaves out keep their default level. Game thread.</summary>
    public MixerSnapshot AddSnapshot(string name, params (MixerGroup Group, float VolumeDb)[] levels)
    {
        Guard.Check();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindSnapshot(name) is not null) throw new ArgumentException($"snapshot {name} already exists", nameof(name));
        var arr = new float[options.MaxGroups];
        Array.Fill(arr, float.NaN);
        foreach (var (group, db) in levels)
        {
            if (group.Mixer != this) throw new ArgumentException("a group belongs to another mixer", nameof(levels));
            arr[group.Index] = float.IsNaN(db) ? float.NaN : Math.Clamp(db, Decibels.Silence, 24f);
        }
        var s = new MixerSnapshot(this, name, arr);
        snapshots.Add(s);
        return s;
    }

    public MixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in snapshots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Blends every group from its present level to the snapshot's over <paramref name="seconds"/> of the audio clock. Game thread.</summary>
    public void TransitionTo(MixerSnapshot snapshot, double seconds)
    {
        Guard.Check();
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Mixer != this) throw new ArgumentException("the snapshot belongs to another mixer", nameof(snapshot));
        SendTransition(snapshot.Levels, seconds);
    }

    /// <summary>
    /// Blends to the weighted average (in dB) of several snapshots over <paramref name="seconds"/>. Negative weights
    /// count as zero; when no weight is positive nothing changes and a warning is logged. Game thread.
    /// </summary>
    public void TransitionToSnapshots(MixerSnapshot[] snapshots, float[] weights, double seconds)
    {
        Guard.Check();
        ArgumentNullException.ThrowIfNull(snapshots);
        ArgumentNullException.ThrowIfNull(weights);
        if (snapshots.Length != weights.Length) throw new ArgumentException("one weight per snapshot", nameof(weights));
        double total = 0;
        foreach (var w in weights) if (w > 0) total += w;
        if (total <= 0)
        {
            Logger.Warning("TransitionToSnapshots: no positive weight, the mix stays as it is");
            return;
        }
        var target = new float[options.MaxGroups];
        for (int g = 0; g < groups.Count; g++)
        {
            double sum = 0;
            for (int i = 0; i < snapshots.Length; i++)
                if (weights[i] > 0) sum += weights[i] * snapshots[i].VolumeDbOf(groups[g]);
            target[g] = (float)(sum / total);
        }
        // Groups added later than this blend take their default, as with a plain snapshot.
        for (int g = groups.Count; g < target.Length; g++) target[g] = float.NaN;
        SendTransition(target, seconds);
    }

    /// <summary>Creates a channel feeding <paramref name="output"/> (the master group when null). Game thread.</summary>
    /// <exception cref="InvalidOperationException">All <see cref="MixerOptions.MaxChannels"/> channels exist.</exception>
    public AudioChannel CreateChannel(string name, MixerGroup? output = null)
    {
        Guard.Check();
        ArgumentNullException.ThrowIfNull(name);
        if (output is not null && output.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(output));
        int index = channels.Count;
        if (index >= options.MaxChannels) throw new InvalidOperationException($"the mixer holds at most {options.MaxChannels} channels");
        var state = new ChannelState(SampleRate, (output ?? Master).Index, options.AuxVoicesPerChannel, fadeFrames, chokeFrames,
            Math.Max(1, options.ScheduledEventsPerChannel));
        var channel = new AudioChannel(this, index, name, output, state);
        channelStates[index] = state;
        channels.Add(channel);
        Volatile.Write(ref channelCount, index + 1);
        return channel;
    }

    /// <summary>Pauses the whole output: every channel and one-shot holds its place, the audio clock stops. Game thread.</summary>
    public void Pause()
    {
        Guard.Check();
        if (Enqueue(new AudioCommand { Kind = CommandKind.PauseOutput, Channel = -1 })) outputPaused = true;
    }

    /// <summary>Continues the whole output from exactly where <see cref="Pause"/> held it. Game thread.</summary>
    public void Resume()
    {
        Guard.Check();
        if (Enqueue(new AudioCommand { Kind = CommandKind.ResumeOutput, Channel = -1 })) outputPaused = false;
    }

    /// <summary>Whether the game has paused the output. Game thread.</summary>
    public bool IsPaused => outputPaused;

    /// <summary>The level the audio thread used for a group in the last block (override included). Any thread.</summary>
    internal float PublishedGroupDb(int index) => Volatile.Read(ref publishedDb[index]);

    private MixerGroup AddGroupCore(string name, MixerGroup? parent, float defaultDb)
    {
        int index = groups.Count;
        if (index >= options.MaxGroups) throw new InvalidOperationException($"the mixer holds at most {options.MaxGroups} groups");
        defaultDb = float.IsNaN(defaultDb) ? 0f : Math.Clamp(defaultDb, Decibels.Silence, 24f);
        var g = new MixerGroup(this, index, name, parent, defaultDb);
        // The audio thread reads these slots only once the count below includes them.
        groupParent[index] = parent?.Index ?? -1;
        groupDefaultDb[index] = defaultDb;
        snapFrom[index] = snapCurrent[index] = defaultDb;
        overrideAudio[index] = float.NaN;
        publishedDb[index] = publishedSnapDb[index] = defaultDb;
        groups.Add(g);
        Volatile.Write(ref groupCount, index + 1);
        return g;
    }

    private void SendTransition(float[] levels, double seconds)
    {
        double s = double.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        Enqueue(new AudioCommand { Kind = CommandKind.Transition, Channel = -1, Time = s, Ref = levels });
    }

    // Checks a clip before a channel takes it: a streamed clip must be at the mixer's rate and has one reader.
    internal bool Accepts(AudioClip clip, AudioChannel? channel)
    {
        if (clip is not StreamingAudioClip stream) return true;
        if (stream.SampleRate != SampleRate)
        {
            Logger.Error($"Streamed clip {clip.Name} was opened for {stream.SampleRate} Hz, the mixer runs at {SampleRate} Hz");
            return false;
        }
        if (channel is null) return false;
        if (stream.Owner is not null && stream.Owner != channel)
        {
            Logger.Error($"Streamed clip {clip.Name} already plays on channel {stream.Owner.Name}; it can feed one channel at a time");
            return false;
        }
        stream.Owner = channel;
        return true;
    }

    internal static void ReleaseStream(AudioClip? clip, AudioChannel channel)
    {
        if (clip is StreamingAudioClip s && s.Owner == channel) s.Owner = null;
    }

    internal bool Enqueue(in AudioCommand command)
    {
        if (batchDepth > 0 ? queue.TryWrite(command) : queue.TryEnqueue(command))
        {
            overflowReported = false;
            return true;
        }
        Dropped(1);
        return false;
    }

    /// <summary>
    /// True when <paramref name="commands"/> more fit in the queue; else they are counted as dropped (one error
    /// line per overflow) and the caller sends none of them, so a change is sent whole or not at all.
    /// </summary>
    internal bool HasRoomFor(int commands)
    {
        if (queue.Free >= commands) return true;
        Dropped(commands);
        return false;
    }

    private void Dropped(int commands)
    {
        droppedCommands += commands;
        if (!overflowReported)
        {
            overflowReported = true;
            Logger.Error($"Audio command queue is full ({queue.Capacity} waiting): the audio output is not rendering; dropping commands");
        }
    }
}
