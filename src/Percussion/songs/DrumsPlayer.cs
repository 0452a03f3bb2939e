using System.Collections;
using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

/// <summary>
/// Plays a saved song back on the kit: loads its hits from the song's file and presses the matching pads as
/// a touch would, so they sound, animate and vibrate. While it plays it shows the elapsed time in the top
/// panel's time label and keeps the top panel's play button on; with no top panel it plays all the same.
/// <para>
/// Timing. Hit k is due at the start plus the sum of the delays 0..k, worked out in double, and every hit that
/// is due is pressed on the frame it falls in, several in one frame if need be: waiting each delay from the
/// frame that pressed the one before would add up to a frame of lateness per hit. The picture is pressed on
/// that frame, while the sound is scheduled on the audio clock at the song's audio origin (chosen at Play, a
/// look-ahead past the mixer's clock) plus the hit's time, so it lands on its sample whatever frame pressed it.
/// </para>
/// <para>
/// Stalls. The song is a timeline of the engine's hit scheduler with the shift policy: if the game thread stalled
/// so long that a hit's sound time has passed, the song is shifted, its frame start and its audio origin moving so
/// that this hit is pressed now and sounds one lead on, and the hits after it keep their spacing from it. Nothing is
/// dropped (a replay is the player's own take, and a gap is kinder to it than missing notes), and the hits that had
/// piled up during the stall are not played as a burst: after the shift they are no longer due.
/// </para>
/// Game thread only.
/// </summary>
public class DrumsPlayer : Component
{
    // Every wait of the engine's routines allows this much for a frame clock summed from fixed steps.
    private const double Tolerance = 1e-9;

    private const string IdleTime = TopPanelGUIManager.IdleTime;

    private Dictionary<SoundNames, UIDrumButton>? DrumsButtonDictionary;
    private List<Drum> DrumList = [];
    private int counter;
    // The frame clock's seconds outgrow a float's millisecond within hours of running, so the start is a double.
    private double startSongTime;
    private float differenceTime;
    private string currentSongName = "";
    private bool isPlaying;
    private TextLabel? songTimeText;
    private UIStateButton? playButton;

    // The hits in DrumList are those of this very song object: a take deleted and recorded again under the
    // same name is another object, and its file is read again.
    private Song? loadedSong;
    private HitTimeline? timeline;
    private Routine? playRoutine;
    private Routine? timeRoutine;
    private Routine? hiHatRoutine;
    private TopPanelGUIManager? topPanel;
    private bool topPanelSearched;
    private int shownSeconds = -1;

    public bool IsPlaying => isPlaying;

    /// <summary>The hits of the song loaded last.</summary>
    public IReadOnlyList<Drum> LoadedHits => DrumList;

    /// <summary>Name of the song whose hits are loaded; empty before the first playback and after a failed load.</summary>
    public string CurrentSongName => currentSongName;

    /// <summary>The audio-clock time of the song's start (NaN with no mixer): hit k sounds at this plus the
    /// sum of the delays 0..k. It moves on only when a stall shifts the song.</summary>
    public double AudioOrigin => lastOrigin;

    private double lastOrigin = double.NaN;

    /// <summary>Times the song was shifted because the game thread stalled past a hit's sound time.</summary>
    public int Shifts { get; private set; }

    // Kept once found; a destroyed one (the scene going away) is neither used nor kept.
    private TextLabel? SongTimeText =>
        songTimeText is { IsDestroyed: false } ? songTimeText : songTimeText = TopPanel?.recordingTime is { IsDestroyed: false } l ? l : null;

    private UIStateButton? PlayButton =>
        playButton is { IsDestroyed: false } ? playButton : playButton = TopPanel?.playButton is { IsDestroyed: false } b ? b : null;

    private TopPanelGUIManager? TopPanel
    {
        get
        {
            // Looked for once per playback, not every frame: a kit without a top panel plays all the same.
            if (topPanel is { IsDestroyed: false } || topPanelSearched) return topPanel;
            topPanelSearched = true;
            return topPanel = SceneObject.Scene?.FindObjectOfType<TopPanelGUIManager>();
        }
    }

    private Runtime EngineRuntime => Runtime;

    private FrameClock Clock => EngineRuntime.Clock;

    /// <summary>The kit's pad table (shared with the kit controller, not copied).</summary>
    public void Init(Dictionary<SoundNames, UIDrumButton> drumsButtonDictionary) => DrumsButtonDictionary = drumsButtonDictionary;

    protected override void OnEnable() => Settings.OnGameModeChange += Settings_OnGameModeChange;

    protected override void OnDisable()
    {
        Settings.OnGameModeChange -= Settings_OnGameModeChange;
        // Deactivation has already ended the routines; without this the player would say it plays forever.
        if (isPlaying) Stop();
    }

    /// <summary>Plays <see cref="GameManager.CurrentSong"/> from its start.</summary>
    public void Play()
    {
        topPanelSearched = false;
        if (PlayButton is { } button) button.IsActive = true;
        if (isPlaying)
        {
            Stop();
            if (PlayButton is { } again) again.IsActive = true;
        }
        else
        {
            var song = GameManager.Instance?.CurrentSong;
            if (song is null)
            {
                Log.LogW("DrumsPlayer: there is no current song to play.");
                EndPlayback();
                return;
            }
            if (!ReferenceEquals(song, loadedSong)) Load(song);
        }

        isPlaying = true;
        differenceTime = 0;
        startSongTime = Clock.Time;
        StartTimeline();
        shownSeconds = -1;
        StopRoutine(hiHatRoutine);
        playRoutine = StartRoutine(PlayFromFileCou(DrumList));
        // Refused on an inactive kit (the engine has logged why): nothing would ever end the playback.
        if (isPlaying && playRoutine.IsDone)
        {
            EndPlayback();
            return;
        }
        // The song may have ended inside that call (no hits, or all at time 0): then there is no time to show.
        if (isPlaying) timeRoutine = StartRoutine(SongTime());
    }

    /// <summary>Stops at once: the button goes off, the label reads 00:00, the hi-hat is as the setting says.</summary>
    public void Stop()
    {
        LogLeads();
        if (PlayButton is { } button) button.IsActive = false;
        counter = 0;
        isPlaying = false;
        StopRoutine(playRoutine);
        StopRoutine(timeRoutine);
        StopRoutine(hiHatRoutine);
        playRoutine = timeRoutine = hiHatRoutine = null;
        ShowTime(IdleTime);
        RestoreHiHats(waitForAnimations: false);
    }

    public void Settings_OnGameModeChange()
    {
        if (isPlaying) Stop();
    }

    private void Load(Song song)
    {
        var name = song.songName ?? "";
        // Never throws: a missing or damaged file is logged there and comes back as no hits.
        var hits = SongFiles.Load(name);
        if (hits.Count == 0)
        {
            // A missing or unreadable file is not remembered: the next Play reads it again, and the name of a
            // song whose hits are not here is never shown as loaded.
            loadedSong = null;
            currentSongName = "";
            DrumList = hits;
            return;
        }
        loadedSong = song;
        currentSongName = name;
        DrumList = hits;
    }

    /// <summary>The look-ahead: the scheduler's lead, its frame allowance plus one output block (a time inside the
    /// block the device is rendering when a hit is sent would start late, at the next block). The cost is that the
    /// pad's picture moves that much before its sound, the direction the eye forgives.</summary>
    public double LookAhead => AudioSystem.Of(EngineRuntime)?.Scheduler.LeadSeconds ?? 0;

    // The song's hits on the scheduler: time 0 one lead past the mixer. A stall shifts it.
    private void StartTimeline()
    {
        var scheduler = AudioSystem.Of(EngineRuntime)?.Scheduler;
        if (scheduler is null)
        {
            timeline = null;
            lastOrigin = double.NaN;
            return;
        }
        if (timeline is null || timeline.Scheduler != scheduler) timeline = scheduler.CreateTimeline(StallPolicy.Shift);
        timeline.Start();
        lastOrigin = timeline.OriginDspTime;
    }

    private IEnumerator PlayFromFileCou(List<Drum> notes)
    {
        Log.LogD(SongRecorder.Dump(notes));
        int i = counter;
        double due = 0; // the time of hit i-1 from the song's start
        while (true)
        {
            while (i < notes.Count)
            {
                // The file's reader refuses bad times; a list from elsewhere must not hang the player on a NaN.
                double at = due + TakeTimes.Delay(notes[i]);
                if (Clock.Time - startSongTime < at - Tolerance) break;
                Press(notes[i], at);
                due = at;
                counter = i;
                i++;
            }
            if (i >= notes.Count) break;
            yield return null;
        }
        EndPlayback();
    }

    private void Press(Drum hit, double songTime)
    {
        // A rim shot was the snare's own hit with the rim's sound (a MIDI side-stick): the snare plays it again.
        bool rimShot = hit.DrumNumber == SoundNames.Rimshot1;
        var key = rimShot ? SoundNames.SnareDrum1 : hit.DrumNumber;
        if (DrumsButtonDictionary is null || !DrumsButtonDictionary.TryGetValue(key, out var pad) ||
            pad is null || pad.IsDestroyed)
            return;
        if (rimShot)
        {
            var sound = pad.BaseSoundName;
            pad.BaseSoundName = SoundNames.Rimshot1;
            try { PressPad(pad, hit, songTime); }
            finally { pad.BaseSoundName = sound; }
            return;
        }
        PressPad(pad, hit, songTime);
    }

    private void PressPad(UIDrumButton pad, Drum hit, double songTime)
    {
        double at = SoundTime(songTime);
        using (pad.Strike(1f, at))
        {
            if (pad is UIDrumHiHatButton hiHat)
            {
                // The hi-hat's own press with the recorded state: the state for this hit only, then the pad,
                // its partner's animation and (pedal, demo mode) the partner's flash, as a touch does.
                hiHat.PressButton(hit.DrumNumber);
                hiHat.SecondScript?.ShowAnimation();
                if (hiHat.isPedal && GameManager.Instance?.GameMode == Settings.GameMode.DemoSong)
                    hiHat.SecondScript?.MidiPressAnimation();
            }
            else
            {
                pad.PressButton();
            }
        }
    }

    /// <summary>The audio-clock time of the hit at <paramref name="songTime"/>, shifting the song when a stall
    /// left it behind the mixer (see the class comment). NaN (at once) without a mixer.</summary>
    private double SoundTime(double songTime)
    {
        if (timeline is null) return double.NaN;
        // Ahead of the mixer it lands on its sample; only a time the mixer has already begun rendering past means
        // the game stalled, and then the song moves on from this hit.
        var placed = timeline.Place(songTime);
        lastOrigin = timeline.OriginDspTime;
        if (placed.Outcome != HitOutcome.Shifted) return placed.DspTime;
        startSongTime = Clock.Time - songTime;
        Shifts++;
        Log.LogW($"DrumsPlayer: the game stalled; the song resumes {placed.LateFrames * 1000.0 / timeline.Scheduler.SampleRate:0} ms late from this hit.");
        return placed.DspTime;
    }

    private void LogLeads()
    {
        if (timeline is not { Played: > 0 } t) return;
        Log.LogD($"DrumsPlayer: {t.Played} hits sent, the closest {t.LeastLeadFrames * 1000.0 / t.Scheduler.SampleRate:0.0} ms ahead of " +
                 $"the mixer's clock (look-ahead {LookAhead * 1000:0.0} ms); {Shifts} shifts so far.");
        t.StartAt(t.OriginFrame);
    }

    private void EndPlayback()
    {
        LogLeads();
        if (PlayButton is { } button) button.IsActive = false;
        isPlaying = false;
        counter = 0;
        StopRoutine(timeRoutine);
        timeRoutine = null;
        playRoutine = null;
        ShowTime(IdleTime);
        RestoreHiHats(waitForAnimations: true);
    }

    private IEnumerator SongTime()
    {
        while (true)
        {
            yield return null;
            if (!isPlaying) yield break;
            double elapsed = Clock.Time - startSongTime + differenceTime;
            int seconds = (int)Math.Max(0, Math.Floor(elapsed + Tolerance));
            // One text a second, not one a frame.
            if (seconds == shownSeconds) continue;
            shownSeconds = seconds;
            ShowTime(FormatTime(seconds));
        }
    }

    /// <summary>The time as the top panel's label shows a recording's: 65 s read 01:05.</summary>
    public static string FormatTime(int seconds) => TopPanelGUIManager.FormatTime(seconds);

    private void ShowTime(string text)
    {
        if (SongTimeText is { } label) label.Text = text;
    }

    // ---- the hi-hat after playback ----

    /// <summary>Replayed hits set the hi-hats' state hit by hit; afterwards a touch must play what the hi-hat
    /// toggle says. At the song's natural end the last hit's animation is left to finish first (changing the
    /// state stops it); a stop puts the state back at once.</summary>
    private void RestoreHiHats(bool waitForAnimations)
    {
        if (waitForAnimations && AnyHiHatAnimating())
        {
            hiHatRoutine = StartRoutine(RestoreHiHatsAfterAnimations());
            return;
        }
        bool open = Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat) ?? true;
        foreach (var hiHat in HiHats())
            if (hiHat.IsOpened != open) hiHat.setHiHatOpened(open);
    }

    private IEnumerator RestoreHiHatsAfterAnimations()
    {
        // No longer than the replayed hit's own animation: a player drumming on the hi-hat right after the
        // song restarts it with every touch, and those touches must not keep the replay's state.
        double until = Clock.Time + LongestHiHatClip();
        while (AnyHiHatAnimating() && Clock.Time < until - Tolerance) yield return null;
        hiHatRoutine = null;
        RestoreHiHats(waitForAnimations: false);
    }

    private double LongestHiHatClip()
    {
        double longest = 0;
        foreach (var hiHat in HiHats()) longest = Math.Max(longest, hiHat.HitAnimation?.Clip?.Length ?? 0);
        return longest;
    }

    private bool AnyHiHatAnimating()
    {
        foreach (var hiHat in HiHats())
            if (hiHat.HitAnimation is { IsPlaying: true }) return true;
        return false;
    }

    // The table holds each hi-hat pad under both of its sounds.
    private IEnumerable<UIDrumHiHatButton> HiHats() =>
        DrumsButtonDictionary is null
            ? []
            : DrumsButtonDictionary.Values.OfType<UIDrumHiHatButton>().Where(h => !h.IsDestroyed).Distinct();
}
