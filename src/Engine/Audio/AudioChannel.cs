using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Audio;

/// <summary>
/// A playback channel: holds one clip at a time and plays it with its own volume, pitch, start position,
/// loop, mute and output group; a restart cuts the previous sound (with a 1.5 ms fade so it does not click).
/// One-shots overlap the channel's own sound on a small pool of voices.
/// <para>
/// Threads: every member is for the game thread (the thread that created the mixer, or the one bound with
/// <see cref="Mixer.BindGameThread"/>), checked in debug builds. Changes travel to the audio thread through the
/// mixer's command queue and are heard from the next rendered block. Reads of <see cref="Time"/>,
/// <see cref="IsPlaying"/> and <see cref="IsPaused"/> answer what the game has asked for until the audio
/// thread has applied it, and the audio thread's published state after that, so a Play is followed by
/// IsPlaying true at once, and a clip that ends by itself is seen to end.
/// </para>
/// </summary>
public sealed class AudioChannel
{
    public const float MinPitch = 1f / 16f;
    public const float MaxPitch = 8f;

    private readonly Mixer mixer;
    private readonly ChannelState state;

    private AudioClip? clip;
    private float volume = 1f, pitch = 1f;
    private bool loop, mute;
    private MixerGroup? output;

    // What the game expects until the audio thread has caught up with the command numbered *Mark.
    private int seq;
    private int positionMark, stateMark;
    private double expectedTime;
    private double? nextStart;
    private bool expectedPlaying, expectedPaused;

    internal AudioChannel(Mixer mixer, int index, string name, MixerGroup? output, ChannelState state)
    {
        this.mixer = mixer;
        Index = index;
        Name = name;
        this.output = output;
        this.state = state;
    }

    public string Name { get; }
    public Mixer Mixer => mixer;
    internal int Index { get; }
    internal ChannelState State => state;

    /// <summary>The channel's clip. Setting a different clip stops what the channel was playing; hits waiting from
    /// <see cref="PlayHitAt"/> carry their own clip and still play.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            mixer.Guard.Check();
            if (ReferenceEquals(value, clip)) return;
            if (value is not null && !mixer.Accepts(value, this)) return;
            Mixer.ReleaseStream(clip, this);
            clip = value;
            if (Send(CommandKind.SetClip, r: value)) MarkStopped();
        }
    }

    /// <summary>Volume 0..1 (1 = as recorded).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            mixer.Guard.Check();
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Send(CommandKind.SetVolume, v: volume);
        }
    }

    /// <summary>
    /// Playback-rate factor (1 = recorded pitch, 2 = an octave up and half as long), clamped to
    /// [<see cref="MinPitch"/>, <see cref="MaxPitch"/>]. Off 1 the clip is read with cubic interpolation.
    /// Streamed clips always play at 1.
    /// </summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            mixer.Guard.Check();
            pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            Send(CommandKind.SetPitch, v: pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set { mixer.Guard.Check(); loop = value; Send(CommandKind.SetLoop, flag: value); }
    }

    /// <summary>A muted channel keeps playing (its position moves) but is not heard.</summary>
    public bool Mute
    {
        get => mute;
        set { mixer.Guard.Check(); mute = value; Send(CommandKind.SetMute, flag: value); }
    }

    /// <summary>The group the channel feeds; null feeds the master group directly.</summary>
    public MixerGroup? OutputGroup
    {
        get => output;
        set
        {
            mixer.Guard.Check();
            if (value is not null && value.Mixer != mixer) throw new ArgumentException("the group belongs to another mixer", nameof(value));
            output = value;
            Send(CommandKind.SetGroup, arg: (value ?? mixer.Master).Index);
        }
    }

    /// <summary>
    /// Playback position in seconds. Set: the start offset of the next <see cref="Play"/>, and a jump if the channel
    /// is playing or paused. Get: the position the audio thread last published (updated once per block).
    /// </summary>
    public double Time
    {
        get
        {
            long word = Volatile.Read(ref state.Published);
            if (!Applied(word, positionMark)) return expectedTime;
            return (word & ChannelState.PositionMask) / (double)mixer.SampleRate;
        }
        set
        {
            mixer.Guard.Check();
            double t = double.IsFinite(value) ? Math.Max(0, value) : 0;
            double frames = clip is null ? t * mixer.SampleRate : t * clip.SampleRate;
            if (!Send(CommandKind.SetPosition, time: frames)) return;
            nextStart = t;
            expectedTime = t;
            positionMark = seq;
        }
    }

    /// <summary>True while the channel's own clip plays or waits for its scheduled start; false when paused or stopped.</summary>
    public bool IsPlaying
    {
        get
        {
            long word = Volatile.Read(ref state.Published);
            return Applied(word, stateMark) ? (word & ChannelState.PlayingBit) != 0 : expectedPlaying;
        }
    }

    public bool IsPaused
    {
        get
        {
            long word = Volatile.Read(ref state.Published);
            return Applied(word, stateMark) ? (word & ChannelState.PausedBit) != 0 : expectedPaused;
        }
    }

    /// <summary>Starts the clip from the set position (or the start) in the next block, cutting what played before.</summary>
    public void Play()
    {
        mixer.Guard.Check();
        if (!HasClip(nameof(Play))) return;
        if (Send(CommandKind.Play)) MarkStarted();
    }

    /// <summary>
    /// A pad hit: puts <paramref name="hitClip"/> on the channel, at <paramref name="startSeconds"/> and
    /// <paramref name="hitVolume"/>, and starts it in the next block. The commands reach the audio thread as one,
    /// so the old sound is never cut a block before the new one starts; when the queue has no room for all of
    /// them, none is sent (and the drop is counted).
    /// </summary>
    public void PlayHit(AudioClip hitClip, double startSeconds, float hitVolume)
    {
        mixer.Guard.Check();
        ArgumentNullException.ThrowIfNull(hitClip);
        SendHit(hitClip, startSeconds, hitVolume, double.NaN);
    }

    /// <summary>
    /// A hit known ahead of time: <paramref name="hitClip"/> from its start at <paramref name="hitVolume"/>, beginning on
    /// the sample of audio-clock time <paramref name="dspTime"/> (a time already past starts at once). What the channel
    /// plays goes on unchanged, at its own volume, until that sample, where it is cut with the usual declick; several
    /// hits can wait on one channel (up to <see cref="MixerOptions.ScheduledEventsPerChannel"/>), each with its clip
    /// and volume. <see cref="Clip"/> and <see cref="Volume"/> answer the hit's at once. One command; nothing allocated.
    /// </summary>
    public void PlayHitAt(AudioClip hitClip, double dspTime, float hitVolume)
    {
        mixer.Guard.Check();
        ArgumentNullException.ThrowIfNull(hitClip);
        if (!IsTime(dspTime, nameof(PlayHitAt))) return;
        if (hitClip.IsStreaming || clip is StreamingAudioClip)
        {
            // A stream has one reader and cannot wait under the sound before it: it takes the channel now.
            SendHit(hitClip, 0, hitVolume, dspTime);
            return;
        }
        float v = float.IsNaN(hitVolume) ? 0f : Math.Clamp(hitVolume, 0f, 1f);
        if (!Send(CommandKind.PlayHitScheduled, v: v, time: dspTime, r: hitClip)) return;
        clip = hitClip;
        volume = v;
        MarkStarted();
    }

    // Clip, position, volume and start of a hit as one batch (now when dspTime is NaN, else scheduled): all four
    // commands or none, and none when the clip is refused (a stream another channel plays).
    private void SendHit(AudioClip hitClip, double startSeconds, float hitVolume, double dspTime)
    {
        if (!mixer.HasRoomFor(4)) return;
        using (mixer.BeginBatch())
        {
            Clip = hitClip;
            if (!ReferenceEquals(clip, hitClip)) return;
            Time = startSeconds;
            Volume = hitVolume;
            if (double.IsNaN(dspTime)) Play();
            else PlayScheduled(dspTime);
        }
    }

    /// <summary>
    /// Fades the channel's sound and its one-shots to silence over <see cref="MixerOptions.ChokeSeconds"/>, then stops
    /// them, from the next block: a grabbed cymbal, a hi-hat closing. In command order: a hit or one-shot sent before it,
    /// even in the same frame, is caught as it starts and heard only as the fade; one sent after it plays over the
    /// fade. Hits already waiting for a later sample still play. Once the fade is over, <see cref="IsPlaying"/> reads false.
    /// </summary>
    public void Choke()
    {
        mixer.Guard.Check();
        Send(CommandKind.Choke, flag: true);
    }

    /// <summary><see cref="Choke"/> from the sample of audio-clock time <paramref name="dspTime"/> (a time already past: at once,
    /// catching what was due by then). A hit for a later time, or sent after it for the same time, plays over the fade.</summary>
    public void ChokeAt(double dspTime)
    {
        mixer.Guard.Check();
        if (IsTime(dspTime, nameof(ChokeAt))) Send(CommandKind.Choke, time: dspTime);
    }

    /// <summary>Starts the clip <paramref name="delaySeconds"/> after the block in which the command arrives.</summary>
    public void PlayDelayed(double delaySeconds)
    {
        mixer.Guard.Check();
        if (!HasClip(nameof(PlayDelayed)) || !IsTime(delaySeconds, nameof(PlayDelayed))) return;
        if (Send(CommandKind.PlayDelayed, time: delaySeconds)) MarkStarted();
    }

    /// <summary>
    /// Starts the clip at audio-clock time <paramref name="dspTime"/> (see <see cref="Mixer.DspTime"/>), on the
    /// sample <c>round(dspTime × rate)</c>, even in the middle of a block. A time already past starts at once.
    /// What the channel was playing continues until then.
    /// </summary>
    public void PlayScheduled(double dspTime)
    {
        mixer.Guard.Check();
        if (!HasClip(nameof(PlayScheduled)) || !IsTime(dspTime, nameof(PlayScheduled))) return;
        if (Send(CommandKind.PlayScheduled, time: dspTime)) MarkStarted();
    }

    /// <summary>
    /// <see cref="PlayScheduled(double)"/> with its end: plays from <paramref name="dspTime"/> until
    /// <paramref name="endDspTime"/>, both sent as one so no block sees the start without the end.
    /// </summary>
    public void PlayScheduled(double dspTime, double endDspTime)
    {
        mixer.Guard.Check();
        if (!HasClip(nameof(PlayScheduled)) || !IsTime(dspTime, nameof(PlayScheduled)) || !IsTime(endDspTime, nameof(PlayScheduled))) return;
        if (!mixer.HasRoomFor(2)) return;
        using (mixer.BeginBatch())
        {
            PlayScheduled(dspTime);
            SetScheduledEndTime(endDspTime);
        }
    }

    /// <summary>Moves a scheduled start that has not happened yet.</summary>
    public void SetScheduledStartTime(double dspTime)
    {
        mixer.Guard.Check();
        if (IsTime(dspTime, nameof(SetScheduledStartTime))) Send(CommandKind.SetScheduledStart, time: dspTime);
    }

    /// <summary>Stops the channel's sound at audio-clock time <paramref name="dspTime"/>, to the sample. A new Play clears it.</summary>
    public void SetScheduledEndTime(double dspTime)
    {
        mixer.Guard.Check();
        if (IsTime(dspTime, nameof(SetScheduledEndTime))) Send(CommandKind.SetScheduledEnd, time: dspTime);
    }

    /// <summary>Stops the channel's sound and its one-shots, and rewinds it to the start.</summary>
    public void Stop()
    {
        mixer.Guard.Check();
        if (Send(CommandKind.Stop)) MarkStopped();
    }

    /// <summary>Holds the channel's sound and its one-shots where they are (after a 1.5 ms fade).</summary>
    public void Pause()
    {
        mixer.Guard.Check();
        bool wasPlaying = IsPlaying;
        double at = Time;
        if (!Send(CommandKind.Pause)) return;
        if (wasPlaying) { expectedPaused = true; expectedPlaying = false; }
        expectedTime = at;
        stateMark = positionMark = seq;
    }

    /// <summary>Continues a paused channel from where it was held.</summary>
    public void UnPause()
    {
        mixer.Guard.Check();
        bool wasPaused = IsPaused;
        double at = Time;
        if (!Send(CommandKind.UnPause)) return;
        if (wasPaused) { expectedPaused = false; expectedPlaying = true; }
        expectedTime = at;
        stateMark = positionMark = seq;
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once from its start at the channel's volume times <paramref name="volumeScale"/>,
    /// overlapping whatever the channel plays; the channel's own clip does not change. When every voice of the
    /// channel is busy, the oldest is taken over.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        mixer.Guard.Check();
        ArgumentNullException.ThrowIfNull(oneShot);
        if (oneShot.IsStreaming)
        {
            Logger.Error($"Channel {Name}: streamed clip {oneShot.Name} cannot play as a one-shot");
            return;
        }
        if (!mixer.Accepts(oneShot, null)) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        Send(CommandKind.PlayOneShot, v: scale, r: oneShot);
    }

    public override string ToString() => Name;

    private bool HasClip(string operation)
    {
        if (clip is not null) return true;
        Logger.Warning($"Channel {Name}: {operation} without a clip");
        return false;
    }

    private bool IsTime(double t, string operation)
    {
        if (!double.IsNaN(t)) return true;
        Logger.Warning($"Channel {Name}: {operation} with a time that is not a number; ignored");
        return false;
    }

    private void MarkStarted()
    {
        expectedPlaying = true;
        expectedPaused = false;
        expectedTime = nextStart ?? 0;
        nextStart = null;
        stateMark = positionMark = seq;
    }

    private void MarkStopped()
    {
        expectedPlaying = false;
        expectedPaused = false;
        expectedTime = 0;
        nextStart = null;
        stateMark = positionMark = seq;
    }

    private static bool Applied(long word, int mark)
    {
        int applied = (int)((ulong)word >> ChannelState.SeqShift) & ChannelState.SeqMask;
        int behind = (mark - applied) & ChannelState.SeqMask;
        return behind == 0 || behind > ChannelState.SeqMask / 2;
    }

    private bool Send(CommandKind kind, float v = 0f, bool flag = false, int arg = 0, double time = 0, object? r = null)
    {
        var c = new AudioCommand { Kind = kind, Channel = Index, Seq = (seq + 1) & ChannelState.SeqMask, Value = v, Flag = flag, Arg = arg, Time = time, Ref = r };
        if (!mixer.Enqueue(c)) return false;
        seq = c.Seq;
        return true;
    }
}
