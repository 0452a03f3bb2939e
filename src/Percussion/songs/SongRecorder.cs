using System.Globalization;
using System.Text;
using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Input;
using Kestrom.Engine.Scene;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Utils;

/// <summary>
/// Turns the player's pad hits into timed hits while a recording runs: each hit's set-1 sound name and the
/// time since the previous hit (the first: since the start). The top panel owns the recording: it attaches a
/// fresh recorder for each take, starts and stops it and hands the hits on. Game thread only.
/// </summary>
public class SongRecorder : Component
{
    private readonly List<Drum> recordedData = new(256);
    private bool _isRecording;
    private bool _isPause;
    // Frame-clock seconds run far past what a float resolves to the millisecond in a long session (after ten
    // hours a float steps by 4 ms), so the last hit's time is kept in double; only the delays are floats.
    private double lastActiontime;

    // Where the host relates its input stamps to the frame clock (the desktop), the take is timed on the
    // stamps themselves: the frame clock caps a stalled frame at a quarter second, so after a 10 s stall
    // hits mapped through it fell 10 s behind the notes queued during the stall, and 9 s of playing after
    // it were stored at delay 0.
    private bool onStamps;
    private long lastStampNs;

    // The pads this recorder listens to: the ones it subscribed, so the stop removes exactly those, even
    // when one went inactive meanwhile (looking them up again would miss it, and it would go on recording).
    private readonly List<UIDrumButton> subscribed = new(10);
    private bool listensToMode;
    private Settings.GameMode modeAtStart;

    private DrumsGUIManager? drumsController => SceneObject.Scene?.FindObjectOfType<DrumsGUIManager>();

    public bool IsRecording { get => _isRecording; set => _isRecording = value; }

    public bool IsPause { get => _isPause; set => _isPause = value; }

    /// <summary>Begins a take, or resumes one when <see cref="IsPause"/> is set.</summary>
    public void StartRecording() => StartRecordingAt(Clock.Time);

    /// <summary>Begins a take whose first delay counts from frame-clock time <paramref name="start"/> (a count-in's
    /// downbeat, which falls inside the frame that starts the take, not at its beginning).</summary>
    public void StartRecordingAt(double start)
    {
        // A second start without a stop must not leave the first subscriptions behind: each hit would count twice.
        Dispose();
        lastActiontime = start;
        onStamps = EngineRuntime.GetService<InputClock>() is { } stamps && stamps.TryToStamp(start, out lastStampNs);
        IsRecording = true;
        if (!IsPause) recordedData.Clear();
        modeAtStart = CurrentMode;
        Settings.OnGameModeChange += Settings_OnGameModeChange;
        listensToMode = true;
        if (drumsController is { } kit)
        {
            foreach (var pad in kit.SceneObject.GetComponentsInChildren<UIDrumButton>())
            {
                pad.OnDrumClick += KeyPressed;
                subscribed.Add(pad);
            }
        }
    }

    /// <summary>Ends the take; its hits stay in <see cref="GetRecorderData"/>.</summary>
    public void StopRecording()
    {
        IsRecording = false;
        DebugAllRecorderData();
        Dispose();
    }

    /// <summary>A pad's hit: its sound and the time since the previous hit.</summary>
    public void KeyPressed(SoundNames soundName)
    {
        if (!_isRecording) return;
        // An event handled inside a frame may carry a stamp from before the frame began (before the start or
        // the previous hit); the take keeps its order and never holds a negative delay.
        double delay;
        if (onStamps)
        {
            long ns = HitStamp();
            delay = Math.Max(0, (ns - lastStampNs) / 1e9);
            lastStampNs = Math.Max(lastStampNs, ns);
            lastActiontime = Clock.Time;
        }
        else
        {
            double t = HitTime();
            delay = Math.Max(0, t - lastActiontime);
            lastActiontime = Math.Max(lastActiontime, t);
        }
        recordedData.Add(new Drum(soundName, (float)delay));
    }

    /// <summary>The hits of the current or last take: the list itself, not a copy.</summary>
    public List<Drum> GetRecorderData() => recordedData;

    public void DebugAllRecorderData() => Log.LogD(Dump(recordedData));

    /// <summary>Every hit as "number: NAME timeStamp: T" lines, the form the song player logs too.</summary>
    public static string Dump(IReadOnlyList<Drum> hits)
    {
        var sb = new StringBuilder(hits.Count * 40);
        foreach (var d in hits)
            sb.Append("number: ").Append(d.DrumNumber.ToString()).Append(" timeStamp: ")
              .Append(d.TimeStamp.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Removes every subscription this recorder made; the hits and <see cref="IsRecording"/> stay.</summary>
    public void Dispose()
    {
        if (listensToMode)
        {
            Settings.OnGameModeChange -= Settings_OnGameModeChange;
            listensToMode = false;
        }
        foreach (var pad in subscribed) pad.OnDrumClick -= KeyPressed;
        subscribed.Clear();
    }

    /// <summary>A game-mode change ends the take. The event also comes when a mode is chosen again (every
    /// settings write raises it); that is no change and must not cost the player the take.</summary>
    public void Settings_OnGameModeChange()
    {
        if (CurrentMode == modeAtStart) return;
        StopRecording();
    }

    protected override void OnDestroy() => Dispose();

    private static Settings.GameMode CurrentMode => GameManager.Instance?.GameMode ?? Settings.GameMode.FreePlay;

    private Runtime EngineRuntime => Runtime;

    private Kestrom.Engine.Timing.FrameClock Clock => EngineRuntime.Clock;

    /// <summary>When the hit arrived on the stamps' clock: its input event's stamp, or the stamp of the frame's
    /// beginning when no event caused it (a song player's press).</summary>
    private long HitStamp()
    {
        var runtime = EngineRuntime;
        if (runtime.GetService<InputService>() is { IsDispatching: true, CurrentEventTimestamp: > 0 } input)
            return input.CurrentEventTimestamp;
        if (runtime.GetService<InputClock>() is { } stamps && stamps.TryToStamp(runtime.Clock.Time, out long ns)) return ns;
        // The host stopped relating the clocks: go on from the last hit by the frame clock.
        return lastStampNs + (long)Math.Round(Math.Max(0, runtime.Clock.Time - lastActiontime) * 1e9);
    }

    /// <summary>When the hit arrived: its input event's time on the frame clock, or the frame clock when no
    /// event caused it (a song player's press) or the host does not relate the clocks (the headless host).</summary>
    private double HitTime()
    {
        var runtime = EngineRuntime;
        var input = runtime.GetService<InputService>();
        if (input is { IsDispatching: true } && runtime.GetService<InputClock>() is { } clock &&
            clock.TryToFrameTime(input.CurrentEventTimestamp, out double t))
            return t;
        return runtime.Clock.Time;
    }
}
