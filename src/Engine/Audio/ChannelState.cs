namespace Kestrom.Engine.Audio;

/// <summary>
/// The audio thread's side of one <see cref="AudioChannel"/>: its settings as the commands left them,
/// its voices, its pending scheduled start and end, and the hits and chokes waiting for their sample. Only the
/// audio thread touches it, except <see cref="Published"/>, which the game thread reads.
/// </summary>
internal sealed class ChannelState
{
    // Published word: position (40 bits of frames at the mixer rate), playing, paused, and the number of the
    // last command applied (22 bits), so the game thread can tell whether its latest change is already heard.
    internal const int SeqBits = 22;
    internal const int SeqShift = 42;
    internal const long PositionMask = (1L << 40) - 1;
    internal const long PlayingBit = 1L << 40;
    internal const long PausedBit = 1L << 41;
    internal const int SeqMask = (1 << SeqBits) - 1;

    private const int Main = 0;

    // A hit or a choke known ahead of time. A hit carries its own clip and volume, so the sound still ringing
    // keeps both until the hit's sample.
    private struct ScheduledEvent
    {
        public long Frame;
        public AudioClip? Clip;     // null: a choke
        public float Volume;
        public bool Choked;         // an at-once choke sent after it caught it before its sample came round
        public bool Live;           // from the live path: the game thread never saw it, so the channel's clip stays the game's
    }

    private readonly int mixerRate;
    private readonly float fadeStep;
    private readonly float chokeStep;
    private readonly Voice[] voices;
    private readonly ScheduledEvent[] events;      // by frame, earliest first; equal frames in arrival order
    private int eventCount;
    private long serial;

    public long Published;

    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public int Group;

    private double nextOffset;       // frames of the clip; used once, by the next Play
    private long pendingFrame;
    private AudioClip? pendingClip;  // the clip of the scheduled start; null: none pending
    private double pendingOffset;
    private bool pendingChoked;      // an at-once choke sent after the start caught it before it sounded
    private long endFrame = long.MaxValue;
    private bool paused;
    private int appliedSeq;

    private bool Pending => pendingClip is not null;

    public ChannelState(int mixerRate, int group, int auxVoices, int fadeFrames, int chokeFrames, int scheduledCapacity)
    {
        this.mixerRate = mixerRate;
        Group = group;
        fadeStep = 1f / Math.Max(1, fadeFrames);
        chokeStep = 1f / Math.Max(1, chokeFrames);
        voices = new Voice[1 + auxVoices];
        events = new ScheduledEvent[scheduledCapacity];
    }

    /// <summary>Scheduled hits and chokes refused because the channel already held as many as it can (diagnostics).</summary>
    public long DroppedEvents { get; private set; }

    /// <summary>Applies one command; <paramref name="now"/> is the first frame of the block about to be rendered.</summary>
    public void Apply(ref AudioCommand c, long now)
    {
        appliedSeq = c.Seq;
        switch (c.Kind)
        {
            case CommandKind.SetClip:
                var clip = c.Ref as AudioClip;
                if (!ReferenceEquals(clip, Clip))
                {
                    // A new clip ends what the channel was playing, as on any engine's audio source.
                    StopMain(default, 0, 0, 0f);
                    pendingClip = null;
                    Clip = clip;
                }
                break;
            case CommandKind.SetVolume: Volume = c.Value; break;
            case CommandKind.SetPitch: Pitch = c.Value; break;
            case CommandKind.SetLoop: Loop = c.Flag; break;
            case CommandKind.SetMute: Mute = c.Flag; break;
            case CommandKind.SetGroup: Group = c.Arg; break;
            case CommandKind.SetPosition: SetPosition(c.Time); break;
            case CommandKind.Play: Schedule(now); break;
            case CommandKind.PlayDelayed: Schedule(now + Math.Max(0, ToFrame(c.Time))); break;
            case CommandKind.PlayScheduled: Schedule(ToFrame(c.Time)); break;
            case CommandKind.SetScheduledStart:
                if (!Pending) break;
                pendingFrame = ToFrame(c.Time);
                // Moved past the block an at-once choke caught it in, the start comes after that choke.
                if (pendingFrame > now) pendingChoked = false;
                break;
            case CommandKind.SetScheduledEnd: endFrame = double.IsPositiveInfinity(c.Time) ? long.MaxValue : ToFrame(c.Time); break;
            case CommandKind.Stop: Stop(); break;
            case CommandKind.Pause: Pause(); break;
            case CommandKind.UnPause: UnPause(); break;
            case CommandKind.PlayOneShot:
                if (c.Ref is AudioClip shot)
                    voices[AllocAux()].Start(shot, 0, c.Value, mixerRate, ++serial);
                break;
            case CommandKind.PlayHitScheduled:
                if (c.Ref is AudioClip hit)
                {
                    EndPause();
                    AddEvent(ToFrame(c.Time), hit, c.Value);
                }
                break;
            case CommandKind.Choke:
                // At once (or already late) means between the commands around it: a hit sent right after plays over
                // the fade, a hit sent right before is caught by it.
                long at = c.Flag ? now : ToFrame(c.Time);
                if (at <= now) ChokeDue(at);
                else AddEvent(at, null, 0f);
                break;
        }
    }

    /// <summary>
    /// A hit from the live path (<see cref="LiveHitQueue"/>): plays like a scheduled hit, on its sample, with its clip
    /// and volume, but leaves the channel's own clip and the number of the last command applied as the game thread
    /// left them, so the game's next change finds the channel as it knows it.
    /// </summary>
    public void ApplyLiveHit(long frame, AudioClip clip, float volume)
    {
        EndPause();
        AddEvent(frame, clip, volume, live: true);
    }

    /// <summary>A choke from the live path: from <paramref name="frame"/>, or at once when that is not after
    /// <paramref name="now"/> (the first frame of the block about to be rendered), as <see cref="CommandKind.Choke"/> does.</summary>
    public void ApplyLiveChoke(long frame, long now)
    {
        if (frame <= now) ChokeDue(frame);
        else AddEvent(frame, null, 0f, live: true);
    }

    // Keeps the events in frame order; a later arrival for the same frame goes after the earlier ones, so a
    // choke sent after a hit for the same sample chokes that hit, and two hits for one sample keep the last.
    private void AddEvent(long frame, AudioClip? clip, float volume, bool live = false)
    {
        if (eventCount == events.Length) { DroppedEvents++; return; }
        int i = eventCount;
        while (i > 0 && events[i - 1].Frame > frame)
        {
            events[i] = events[i - 1];
            i--;
        }
        events[i] = new ScheduledEvent { Frame = frame, Clip = clip, Volume = volume, Live = live };
        eventCount++;
    }

    private void ClearEvents()
    {
        for (int i = 0; i < eventCount; i++) events[i].Clip = null;
        eventCount = 0;
    }

    /// <summary>The main voice's clip, if it is playing or paused (tests and diagnostics).</summary>
    public AudioClip? PlayingClip => voices[Main].Active ? voices[Main].Clip : null;

    // Far-off times stay far off instead of wrapping around when cast; the game thread has already refused NaN.
    private long ToFrame(double seconds)
    {
        double f = Math.Round(seconds * mixerRate);
        if (double.IsNaN(f) || f >= long.MaxValue / 4) return long.MaxValue / 4;
        return f <= long.MinValue / 4 ? long.MinValue / 4 : (long)f;
    }

    private void Schedule(long frame)
    {
        if (Clip is null) return;
        pendingFrame = frame;
        pendingClip = Clip;
        pendingOffset = nextOffset;
        pendingChoked = false;
        nextOffset = 0;
        endFrame = long.MaxValue;
        EndPause();
    }

    private void EndPause()
    {
        if (!paused) return;
        // A restart ends the pause; one-shots frozen by it are dropped with the old sound.
        paused = false;
        for (int i = 1; i < voices.Length; i++) if (voices[i].Frozen || voices[i].OnFadeEnd == FadeEnd.Freeze) voices[i].Clear();
    }

    private void SetPosition(double frames)
    {
        nextOffset = frames;
        if (Pending) { pendingOffset = frames; return; }
        ref var main = ref voices[Main];
        if (!main.Active) return;
        if (main.Stream is not null)
        {
            main.Pos = Math.Min(Math.Floor(frames), main.Frames);
            main.Stream.PrepareAt((long)main.Pos);
            return;
        }
        if (main.Sounding && !main.Fresh)
        {
            // The jump is a discontinuity: let a copy of the old place fade out over the new one.
            int slot = AllocAux();
            voices[slot] = main;
            HoldAt(ref voices[slot], main.GainSet ? main.Gain : Volume);
            BeginRelease(ref voices[slot], Loop);
        }
        main.Pos = frames;
        main.Fresh = true;
        if (main.Pos >= main.Frames)
        {
            if (Loop && main.Frames > 0) main.Pos %= main.Frames;
            else if (!main.Frozen) main.Clear();
        }
    }

    private void Stop()
    {
        pendingClip = null;
        ClearEvents();
        endFrame = long.MaxValue;
        nextOffset = 0;
        paused = false;
        StopMain(default, 0, 0, 0f);
        for (int i = 1; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) continue;
            if (v.Frozen) v.Clear();
            else if (v.OnFadeEnd != FadeEnd.Stop) BeginRelease(ref v, v.Looping);
        }
    }

    private void Pause()
    {
        if (paused) return;
        paused = true;
        foreach (ref var v in voices.AsSpan())
        {
            if (!v.Sounding || v.OnFadeEnd == FadeEnd.Stop) continue;   // release tails just finish
            if (v.Fresh) { v.Frozen = true; v.Fade = 0f; v.FadeStep = 0f; v.OnFadeEnd = FadeEnd.Freeze; continue; }
            v.FadeStep = -fadeStep;
            v.OnFadeEnd = FadeEnd.Freeze;
        }
    }

    private void UnPause()
    {
        if (!paused) return;
        paused = false;
        foreach (ref var v in voices.AsSpan())
        {
            if (!v.Active || v.OnFadeEnd != FadeEnd.Freeze) continue;
            v.Frozen = false;
            v.OnFadeEnd = FadeEnd.None;
            // Resuming mid-waveform would click; fade in from wherever the pause fade got to.
            v.FadeStep = v.Fade >= 1f ? 0f : fadeStep;
        }
    }

    /// <summary>
    /// Renders one segment of <paramref name="n"/> frames starting at absolute frame <paramref name="start"/>,
    /// carrying out a scheduled start or end at its exact frame inside the segment.
    /// </summary>
    public void Render(Span<float> dst, int n, long start, float groupGain, float[] scratch)
    {
        float target = Mute ? 0f : Volume * groupGain;
        // One-shots and tails are mixed whole first, at the volume the segment began with: a scheduled hit later in
        // the segment changes the volume for its own sound at once and for the one-shots from the next segment.
        float auxTarget = target;
        double pitch = Pitch;

        for (int i = 1; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Sounding) MixVoice(ref v, dst, 0, n, n, v.HoldGain ? v.Gain : target * v.Scale, pitch, v.Looping, scratch);
        }

        int a = 0;
        while (true)
        {
            bool startDue = Pending && !paused;
            bool eventDue = eventCount > 0 && !paused;
            int b = startDue ? (int)Math.Clamp(pendingFrame - start, a, n) : n;
            int h = eventDue ? (int)Math.Clamp(events[0].Frame - start, a, n) : n;
            int e = endFrame == long.MaxValue ? n : (int)Math.Clamp(endFrame - start, a, n);
            int until = Math.Min(Math.Min(b, h), e);
            ref var main = ref voices[Main];
            if (main.Sounding) MixVoice(ref main, dst, a, until, n, target, pitch, Loop, scratch);
            a = until;
            if (a >= n) break;
            if (startDue && b == a)
            {
                StopMain(dst, a, n, target);
                StartMain(pendingClip!, pendingOffset);
                if (pendingChoked) ChokeVoice(ref voices[Main]);
                pendingChoked = false;
                pendingClip = null;
            }
            while (eventDue && eventCount > 0 && events[0].Frame - start <= a)
            {
                var ev = events[0];
                for (int i = 1; i < eventCount; i++) events[i - 1] = events[i];
                events[--eventCount].Clip = null;
                if (ev.Clip is null)
                {
                    ChokeVoices();
                    continue;
                }
                // The sound ringing until now fades out at the volume it had; the hit starts at its own.
                StopMain(dst, a, n, target);
                if (!ev.Live) Clip = ev.Clip;
                Volume = ev.Volume;
                target = Mute ? 0f : Volume * groupGain;
                StartMain(ev.Clip, 0);
                if (ev.Choked) ChokeVoice(ref voices[Main]);
            }
            if (e == a && endFrame != long.MaxValue)
            {
                StopMain(dst, a, n, target);
                endFrame = long.MaxValue;
            }
        }

        for (int i = 1; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Active && v.GainSet && !v.HoldGain) v.Gain = auxTarget * v.Scale;
        }
        ref var own = ref voices[Main];
        if (own.Active && own.GainSet) own.Gain = target * own.Scale;
    }

    // A choke due at the block's first sample (at once, or late). Commands drained before it may have put sounds on
    // the channel that are not voices yet, a start or a hit due now: they start at that sample, so the choke catches
    // them as they start. Such a start cuts the channel's sound with its declick first, as it would without the choke.
    // Hits waiting for a later sample, and anything sent after the choke, are left alone.
    private void ChokeDue(long at)
    {
        bool mainCut = false;
        if (!paused)
        {
            if (Pending && pendingFrame <= at) { pendingChoked = true; mainCut = true; }
            for (int i = 0; i < eventCount && events[i].Frame <= at; i++)
            {
                if (events[i].Clip is null) continue;
                events[i].Choked = true;
                mainCut = true;
            }
        }
        ChokeVoices(mainCut ? Main + 1 : Main);
    }

    // A choke fades the channel's sound where it is (from the choke's sample) and its one-shots (from the next
    // segment when it falls inside one: they are already mixed for it) over the choke length, then stops them.
    private void ChokeVoices(int first = Main)
    {
        for (int i = first; i < voices.Length; i++) ChokeVoice(ref voices[i]);
    }

    // A sound just started fades from its first sample, so a hit choked at once is still heard as a short one. Held by
    // a pause: gone without a sound. A fade already faster, a declick, keeps its pace.
    private void ChokeVoice(ref Voice v)
    {
        if (!v.Active) return;
        if (v.Frozen) { v.Clear(); return; }
        if (v.FadeStep > -chokeStep) v.FadeStep = -chokeStep;
        v.OnFadeEnd = FadeEnd.Stop;
    }

    /// <summary>Writes the state the game thread reads; called once per block, after rendering.</summary>
    public void Publish()
    {
        ref var main = ref voices[Main];
        bool sounding = main.Active || Pending || HasScheduledHit();
        double pos = main.Active ? main.Pos / main.Step : Pending ? pendingOffset / StepOf(pendingClip) : 0;
        long word = Math.Clamp((long)pos, 0, PositionMask)
            | (sounding && !paused ? PlayingBit : 0)
            | (sounding && paused ? PausedBit : 0)
            | ((long)(appliedSeq & SeqMask) << SeqShift);
        Volatile.Write(ref Published, word);
    }

    private bool HasScheduledHit()
    {
        for (int i = 0; i < eventCount; i++) if (events[i].Clip is not null) return true;
        return false;
    }

    private double StepOf(AudioClip? clip) => clip is null || clip.SampleRate == mixerRate ? 1.0 : (double)clip.SampleRate / mixerRate;

    private void StartMain(AudioClip clip, double offset)
    {
        ref var main = ref voices[Main];
        main.Clear();
        if (offset >= clip.Frames)
        {
            if (!Loop || clip.Frames == 0) return;
            offset %= clip.Frames;
        }
        main.Start(clip, Math.Max(0, offset), 1f, mixerRate, ++serial);
        main.Stream?.PrepareAt((long)main.Pos);
    }

    // Ends the main voice; a sound that was heard keeps going for a moment as a fading tail so the cut does
    // not click. Called mid-segment, the tail is rendered at once from frame `from` to the segment's end.
    private void StopMain(Span<float> dst, int from, int n, float target)
    {
        ref var main = ref voices[Main];
        if (!main.Active) return;
        if (main.Stream is not null)
        {
            // A stream has one reader, so it cannot fade under its own restart: cut, and re-prime at the start.
            main.Stream.PrepareAt(0);
            main.Clear();
            return;
        }
        if (main.Frozen || main.Fresh) { main.Clear(); return; }
        // The gain the sound has reached at the cut, so its tail goes on from there whatever comes next.
        float gainAtCut = !main.GainSet ? target : n > 0 ? main.Gain + (target - main.Gain) * from / n : main.Gain;
        int slot = AllocAux();
        voices[slot] = main;
        main.Clear();
        ref var tail = ref voices[slot];
        HoldAt(ref tail, gainAtCut);
        BeginRelease(ref tail, Loop);
        if (from < n && tail.Active) MixVoice(ref tail, dst, from, n, n, tail.Gain, Pitch, tail.Looping, scratchForTail);
    }

    private static void HoldAt(ref Voice tail, float gain)
    {
        tail.Gain = gain;
        tail.GainSet = true;
        tail.HoldGain = true;
    }

    // Tails never read streams, so they never need the stream scratch; an empty array keeps the signature.
    private static readonly float[] scratchForTail = [];

    private void BeginRelease(ref Voice v, bool loop)
    {
        v.Looping = loop;
        v.OnFadeEnd = FadeEnd.Stop;
        v.Frozen = false;
        if (v.FadeStep >= 0f) v.FadeStep = -fadeStep;
        if (v.Fade <= 0f) v.Clear();
    }

    // A free auxiliary voice, or else the oldest: release tails are taken before one-shots. A channel built with no
    // auxiliary voice (the mixer refuses such options) gets its main voice, cleared: the sound is cut without its
    // tail, which beats reading outside the voices on the audio thread.
    private int AllocAux()
    {
        int best = Main;
        long bestScore = long.MaxValue;
        for (int i = 1; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) return i;
            long score = v.OnFadeEnd == FadeEnd.Stop ? v.Serial - (1L << 62) : v.Serial;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        voices[best].Clear();
        return best;
    }

    private static void MixVoice(ref Voice v, Span<float> dst, int a, int b, int n, float target, double pitch, bool loop, float[] scratch)
    {
        if (b <= a || !v.Sounding) return;
        if (!v.GainSet) { v.Gain = target; v.GainSet = true; }
        float step = (target - v.Gain) / n;
        VoiceRenderer.Mix(ref v, dst.Slice(2 * a, 2 * (b - a)), b - a, v.Gain + step * a, step, pitch, loop, scratch);
    }
}
