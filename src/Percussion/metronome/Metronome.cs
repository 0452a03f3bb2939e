using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// Clicks in 4/4 with an accented first beat, on the sample: each click is handed to the mixer with its
/// audio-clock time one lead ahead (<see cref="LookAhead"/>, the engine's hit scheduler's), and beat k lies at
/// origin + k·60/tempo, computed from the origin each time, never by adding up periods, so nothing drifts over a
/// long session. A tempo change starts a new origin at the next beat; the bar count goes on, so the accent stays
/// on "one". It also plays the one-bar count-in before a recording and says when the downbeat falls on the frame
/// clock. The clicks feed a mixer group of their own ("Metronome", under the output).
/// <para>
/// Stalls. The clicks, the count-in's too, are a timeline of the engine's hit scheduler that skips to now: a click
/// whose sample has passed is not played and the grid stays, so the downbeat the take was promised does not move
/// and what is heard is always on the beat.
/// </para>
/// Game thread only.
/// </summary>
public sealed class Metronome : Component
{
    public const string GroupName = "Metronome";

    /// <summary>The exposed parameter that carries the click volume to the metronome's group.</summary>
    public const string VolumeParameter = "MetronomeVolume";
    public const int BeatsPerBar = 4;

    private Mixer? mixer;
    private HitScheduler? scheduler;
    private HitTimeline? clicks;
    private AudioChannel? channel;
    private AudioClip? accent, beat;
    private MetronomePreferences prefs = new();

    // The grid: beat originBeat sits at audio-clock time origin; nextBeat is the first not yet handed over.
    private double origin;
    private long originBeat, nextBeat;
    private bool gridRunning;

    // The count-in: the beat on which the take starts, and who is waiting for it.
    private long countInDownbeat = -1;
    private double countInFrameTime = double.NaN;
    private double frameMinusDsp;
    private Action<double>? onDownbeat;

    public event Action? Changed;

    /// <summary>Clicks handed to the mixer since start.</summary>
    public long ClicksScheduled { get; private set; }

    /// <summary>Clicks skipped because the game thread came back after their time (a stall).</summary>
    public long ClicksSkipped { get; private set; }

    /// <summary>How far ahead a click is handed to the mixer: the scheduler's lead (one output block plus the frame
    /// allowance), read afresh at every use since the period may change.</summary>
    public double LookAhead => scheduler?.LeadSeconds ?? 0;

    public int Tempo => prefs.tempo;
    public bool IsOn => prefs.enabled;
    public bool CountInOn => prefs.countIn;
    public float Volume => prefs.volume;
    public bool IsCountingIn => countInDownbeat >= 0;
    public AudioChannel? Channel => channel;

    /// <summary>Seconds between beats at the current tempo.</summary>
    public double Period => 60.0 / prefs.tempo;

    /// <summary>The audio-clock time of beat <paramref name="k"/> on the current grid.</summary>
    public double BeatTime(long k) => origin + (k - originBeat) * Period;

    public static bool IsAccent(long k) => k % BeatsPerBar == 0;

    /// <summary>The beat most recently heard (its time has passed on the audio clock), or -1.</summary>
    public long BeatHeard { get; private set; } = -1;

    private Runtime EngineRuntime => Runtime;

    protected override void Awake()
    {
        prefs = MetronomePreferences.Load();
        var audio = AudioSystem.Of(EngineRuntime);
        if (audio is null)
        {
            Log.LogE("Metronome: the engine has no audio system; the metronome is silent.");
            return;
        }
        mixer = audio.Mixer;
        scheduler = audio.Scheduler;
        clicks = scheduler.CreateTimeline(StallPolicy.SkipToNow);
        var parent = mixer.FindGroup("Output") ?? mixer.Master;
        var group = mixer.FindGroup(GroupName) ?? mixer.AddGroup(GroupName, parent);
        if (!mixer.HasParameter(VolumeParameter)) mixer.ExposeParameter(VolumeParameter, group);
        mixer.SetParameter(VolumeParameter, Decibels.FromGain(prefs.volume));
        channel = mixer.CreateChannel(GroupName, group);
        accent = ClickSound.Accent(mixer.SampleRate);
        beat = ClickSound.Beat(mixer.SampleRate);
        if (prefs.enabled) StartGrid();
    }

    protected override void OnDestroy() => channel?.Stop();

    protected override void Update() => ScheduleAhead();

    /// <summary>Switches the clicks on or off and stores the choice. Off lets the clicks already handed over play.</summary>
    public void SetOn(bool on)
    {
        if (prefs.enabled == on) return;
        prefs.enabled = on;
        if (on && !gridRunning) StartGrid();
        if (!on && !IsCountingIn) gridRunning = false;
        Store();
        Logger.Info($"Metronome {(on ? "on" : "off")} at {prefs.tempo} bpm.");
    }

    public void Toggle() => SetOn(!prefs.enabled);

    public void SetCountIn(bool on)
    {
        if (prefs.countIn == on) return;
        prefs.countIn = on;
        Store();
        Logger.Info($"Count-in {(on ? "on" : "off")}.");
    }

    public void ToggleCountIn() => SetCountIn(!prefs.countIn);

    /// <summary>Sets the tempo, kept to 40–240 bpm, and stores it. A running grid goes on from the next beat
    /// at the new spacing, never later than one new period after the last click.</summary>
    public void SetTempo(int bpm)
    {
        bpm = MetronomePreferences.ClampTempo(bpm);
        if (bpm == prefs.tempo) return;
        if (gridRunning)
        {
            double oldNext = BeatTime(nextBeat);
            double last = BeatTime(nextBeat - 1);
            prefs.tempo = bpm;
            double next = Math.Min(oldNext, last + Period);
            if (mixer is not null) next = Math.Max(next, mixer.DspTime);
            origin = next;
            originBeat = nextBeat;
            if (IsCountingIn) countInFrameTime = ToFrameTime(BeatTime(countInDownbeat));
        }
        else
        {
            prefs.tempo = bpm;
        }
        Store();
    }

    public void StepTempo(int delta) => SetTempo(prefs.tempo + delta);

    /// <summary>Sets the clicks' level, 0 to 1, on the metronome's group at once, so the clicks already handed
    /// over follow it too. A slider being dragged passes <paramref name="store"/> false and calls
    /// <see cref="Save"/> when it lets go: one write per drag, not one per frame.</summary>
    public void SetVolume(float volume, bool store = true)
    {
        prefs.volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : MetronomePreferences.DefaultVolume;
        mixer?.SetParameter(VolumeParameter, Decibels.FromGain(prefs.volume));
        if (store) Store();
        else Changed?.Invoke();
    }

    /// <summary>Writes the current values (after a change made with store = false).</summary>
    public void Save() => Store();

    /// <summary>
    /// Plays one bar of clicks, starting at once, and calls <paramref name="downbeat"/> with the frame-clock
    /// time of the bar's end (the downbeat) on the first frame that reaches it. A running metronome restarts its
    /// grid so the count-in and the clicks after it are one bar. False when there is no audio to count with.
    /// </summary>
    public bool StartCountIn(Action<double> downbeat)
    {
        if (mixer is null || channel is null) return false;
        StartGrid();
        countInDownbeat = nextBeat + BeatsPerBar;
        frameMinusDsp = EngineRuntime.Clock.Time - mixer.DspTime;
        countInFrameTime = ToFrameTime(BeatTime(countInDownbeat));
        onDownbeat = downbeat;
        return true;
    }

    /// <summary>Stops a count-in before its downbeat: no take starts. Clicks already handed over still sound.</summary>
    public void CancelCountIn()
    {
        if (!IsCountingIn) return;
        countInDownbeat = -1;
        onDownbeat = null;
        // The clicks already handed to the mixer are left alone: with the metronome on, the next one is a beat of
        // the grid that goes on, and stopping the channel here once took it with the count-in.
        if (!prefs.enabled) gridRunning = false;
    }

    /// <summary>The count-in's beat now heard, 1 to 4, or 0 outside a count-in (and before its first click is
    /// heard, and from the downbeat on).</summary>
    public int CountInBeat
    {
        get
        {
            if (!IsCountingIn) return 0;
            long first = countInDownbeat - BeatsPerBar;
            return BeatHeard >= first && BeatHeard < countInDownbeat ? (int)(BeatHeard - first) + 1 : 0;
        }
    }

    /// <summary>The frame-clock time at which the count-in's downbeat is heard, or NaN.</summary>
    public double DownbeatFrameTime => IsCountingIn ? countInFrameTime : double.NaN;

    // The two clocks are related once, when the count-in starts, and the downbeat's frame moves with the grid
    // from there: the audio clock moves in blocks, and re-reading it would make the downbeat's frame jitter.
    private double ToFrameTime(double dspTime) => dspTime + frameMinusDsp;

    /// <summary>Hands the mixer every click due within the scheduler's lead. Called every frame; allocates nothing.</summary>
    public void ScheduleAhead()
    {
        if (mixer is null || channel is null || accent is null || beat is null || scheduler is null) return;
        double now = mixer.DspTime;
        if (gridRunning)
        {
            long heard = (long)Math.Floor((now - origin) / Period) + originBeat;
            if (heard >= 0 && heard < nextBeat) BeatHeard = heard;

            // After a long stall the grid skips to now in one step rather than beat by beat.
            var clock = mixer.Clock;
            double start = clock.ToDspTime(scheduler.NowFrame);
            if (BeatTime(nextBeat) < start)
            {
                long skipTo = (long)Math.Ceiling((start - origin) / Period) + originBeat;
                if (skipTo > nextBeat)
                {
                    ClicksSkipped += skipTo - nextBeat;
                    nextBeat = skipTo;
                }
            }
            while (clicks!.IsFrameDue(clock.ToFrame(BeatTime(nextBeat))))
            {
                if (!prefs.enabled && !InCountIn(nextBeat))
                {
                    gridRunning = false;
                    break;
                }
                var placed = clicks.PlaceFrame(clock.ToFrame(BeatTime(nextBeat)));
                if (placed.Plays)
                {
                    channel.PlayHitAt(IsAccent(nextBeat) ? accent : beat, placed.DspTime, 1f);
                    ClicksScheduled++;
                }
                else
                {
                    ClicksSkipped++;
                }
                nextBeat++;
            }
        }
        if (IsCountingIn && EngineRuntime.Clock.Time >= DownbeatFrameTime - 1e-9)
        {
            double at = DownbeatFrameTime;
            var call = onDownbeat;
            countInDownbeat = -1;
            onDownbeat = null;
            if (!prefs.enabled) gridRunning = false;
            call?.Invoke(at);
        }
    }

    private bool InCountIn(long k) => IsCountingIn && k < countInDownbeat;

    private void StartGrid()
    {
        if (mixer is null || scheduler is null) return;
        origin = mixer.Clock.ToDspTime(scheduler.HorizonFrame);
        originBeat = 0;
        nextBeat = 0;
        BeatHeard = -1;
        gridRunning = true;
    }

    private void Store()
    {
        try
        {
            prefs.Save();
        }
        catch (IOException e)
        {
            Log.LogE($"Metronome: the settings could not be stored: {e.Message}");
        }
        Changed?.Invoke();
    }
}
