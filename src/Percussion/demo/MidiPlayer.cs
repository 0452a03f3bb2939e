using System.Collections;
using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Percussion.Demo;
using Kestrom.Percussion.Utils;

/// <summary>
/// The demo-song player: a drum part from a Standard MIDI File as hits with absolute times, an optional
/// backing track on its own channel, and the pads pressed in time with that track, looping until stopped.
/// In demo-song mode a press only lights the pad; in auto-drummer mode the pad plays its drum.
/// <para>
/// Clock. The song's time is the backing clip's position. Every pass of the clip starts on a known sample
/// of the audio clock (a scheduled start one lead ahead), so each hit also has an audio-clock time: the
/// pass's start plus the hit's time. The auto-drummer's sounds are a timeline of the engine's hit scheduler,
/// handed over one lead (<see cref="LookAhead"/>) before they fall due and played on that sample, and the next
/// pass is scheduled to begin exactly where the part ends, so the drums stay on the band's samples over every
/// loop. Every hit that is due in a step is handled in that step. After a stall the band cannot wait, so late
/// drums are dropped (the drop-late policy): one at most, late by no more than <see cref="LateTolerance"/>,
/// still plays at once, and none is ever fired in a burst. A light found more than <see cref="MaxLateness"/>
/// overdue is skipped.
/// </para>
/// Game thread only. The song-file writer of the same class is in songs/SongFile/MidiPlayer.SongFile.cs.
/// </summary>
public partial class MidiPlayer : Component
{
    public const string EMPTY_CLIP_PATH = "Audio/Empty";
    public const string AUDIO_FOLDER = "Audio/";

    /// <summary>A light found this late (the game thread stalled) is skipped rather than flashed late.</summary>
    public const double MaxLateness = 0.100;

    /// <summary>A drum this late after a stall may still play, at once (one per stall): a frame's hiccup is
    /// better heard a little late than lost; later than this it would be heard against the band.</summary>
    public const double LateTolerance = 0.020;

    private DrumsGUIManager? drumsGui;
    private float time;
    private SoundNames id;
    private List<Drum> drumList = new();
    private Drum lastDrum = new(SoundNames.Null, 0f);
    private bool BPlay;
    private AudioClip? emptyAudioClip;
    private UIStateButton? playButton;
    private int i;

    private AudioChannel? channel;
    private Routine? playRoutine;
    private double passStart;
    private HitTimeline? timeline;

    /// <summary>The part's file and clip, as loaded last (tests and the log read them).</summary>
    public string? LoadedFile { get; private set; }

    /// <summary>True while the player's channel plays (or waits for its scheduled start).</summary>
    public bool IsPlaying => channel is not null && channel.IsPlaying;

    /// <summary>The player's channel: created with the player, into the music group.</summary>
    public AudioChannel? Source => channel;

    /// <summary>The audio-clock time at which the current pass of the clip starts (or started).</summary>
    public double PassStart => passStart;

    /// <summary>How far ahead of its time an auto-drummer hit is handed to the mixer: the scheduler's lead (one
    /// output block plus the frame allowance), read afresh at every use since the period may change.</summary>
    public double LookAhead => Scheduler?.LeadSeconds ?? 0;

    /// <summary>Drums dropped after stalls since the player was made.</summary>
    public long DrumsDropped { get; private set; }

    private HitScheduler? Scheduler => AudioSystem.Of(Runtime)?.Scheduler;

    private UIStateButton? PlayButton
    {
        get
        {
            if (playButton is { IsDestroyed: false }) return playButton;
            playButton = SceneObject.Scene?.FindObjectOfType<TopPanelGUIManager>()?.playButton;
            return playButton;
        }
    }

    protected override void Awake()
    {
        channel = CreateChannel();
        emptyAudioClip = LoadClip(EMPTY_CLIP_PATH);
        if (channel is not null)
        {
            if (emptyAudioClip is not null) channel.Clip = emptyAudioClip;
            channel.Mute = true;
        }
        drumsGui = SceneObject.Scene?.FindObjectOfType<DrumsGUIManager>();
    }

    // Added on every enable (not once, at first activation): a player that was disabled once would
    // otherwise never hear a volume or mode change again.
    protected override void OnEnable()
    {
        Settings.OnBackgroundVolumeChanged += Settings_OnBackgroundVolumeChanged;
        Settings.OnGameModeChange += Settings_OnGameModeChange;
    }

    protected override void OnDisable()
    {
        Settings.OnBackgroundVolumeChanged -= Settings_OnBackgroundVolumeChanged;
        Settings.OnGameModeChange -= Settings_OnGameModeChange;
        // Deactivation ends the play routine; the channel must not go on with nothing driving the pads.
        if (IsPlaying || playRoutine is { IsDone: false }) Stop();
    }

    protected override void OnDestroy()
    {
        channel?.Stop();
    }

    /// <summary>
    /// Loads the drum part at <paramref name="fileName"/> and, with <paramref name="source"/>, the backing
    /// track "Audio/" + <paramref name="sourceFileName"/> (else the silent clip, muted); a player that was
    /// playing plays the new part from its start. Everything is read first: a missing or damaged file (or
    /// backing track) is logged as an error and changes nothing.
    /// </summary>
    public void Init(string fileName, bool source, string sourceFileName)
    {
        var parsed = ReadPart(fileName);
        if (parsed is null) return;
        AudioClip? clip;
        if (source)
        {
            clip = LoadClip(AUDIO_FOLDER + sourceFileName);
            if (clip is null)
            {
                Log.LogE("MidiPlayer: the backing track " + AUDIO_FOLDER + sourceFileName + " could not be loaded; " + fileName + " is not loaded.");
                return;
            }
        }
        else
        {
            clip = emptyAudioClip ?? SilentClip(parsed.Value.End.TimeStamp);
        }

        bool restart = IsPlaying || playRoutine is { IsDone: false };
        if (restart) Stop();

        if (channel is not null)
        {
            channel.Clip = clip;
            channel.Mute = !source;
            if (source) ChangeVolume();
        }
        drumList = parsed.Value.Hits;
        lastDrum = parsed.Value.End;
        drumList.Add(lastDrum);
        LoadedFile = fileName;

        if (restart) Play();
    }

    /// <summary>Starts the part from its beginning; does nothing while it already plays.</summary>
    public void Play()
    {
        if (playRoutine is { IsDone: false }) return;
        if (channel is null)
        {
            Log.LogE("MidiPlayer: there is no audio channel to play on.");
            return;
        }
        // Without a part (none loaded yet, or only failed loads) there is nothing to take the time from.
        if (drumList.Count == 0 || channel.Clip is null)
        {
            Log.LogW("MidiPlayer: no part is loaded; there is nothing to play.");
            return;
        }
        i = 0;
        BPlay = true;
        playRoutine = StartRoutine(PlayRoutine());
        if (PlayButton is { } button) button.IsActive = true;
    }

    /// <summary>Stops the channel, the routine and the pads at once.</summary>
    public void Stop()
    {
        i = 0;
        channel?.Stop();
        BPlay = false;
        StopAllRoutines();
        playRoutine = null;
        if (PlayButton is { } button) button.IsActive = false;
        RestoreHiHats();
    }

    // The part's hi-hat notes open and close the pads hit by hit; once it stops, the hi-hat is again as
    // the player set it, so it does not look open and sound closed.
    private void RestoreHiHats()
    {
        if (drumsGui is null || Settings.Instance is not { } settings) return;
        bool open = settings.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat);
        foreach (var hiHat in drumsGui.DrumsDictionary.Values.OfType<UIDrumHiHatButton>().Distinct())
            if (!hiHat.IsDestroyed && hiHat.IsOpened != open) hiHat.setHiHatOpened(open);
    }

    public void ChangeVolume()
    {
        if (channel is null || Settings.Instance is not { } settings) return;
        channel.Volume = settings.GetFloatValue(Settings.SettingsValuesNames.BackgroundVolume);
    }

    public List<Drum> GetDrumList() => drumList;

    private void Settings_OnBackgroundVolumeChanged() => ChangeVolume();

    private void Settings_OnGameModeChange()
    {
        if (IsPlaying) Stop();
    }

    // ---- play routine ----

    private IEnumerator PlayRoutine()
    {
        StartPass(Horizon);
        while (BPlay)
        {
            PlayStep();
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private Mixer Mixer => channel!.Mixer;

    // One lead past the mixer, on a whole frame, where a new pass can start on its sample.
    private double Horizon => Scheduler is { } s ? s.HorizonFrame / (double)s.SampleRate : Mixer.DspTime;

    /// <summary>The clip from its start on the sample of audio-clock time <paramref name="at"/>; what the
    /// channel still plays of the previous pass goes on until then.</summary>
    private void StartPass(double at)
    {
        passStart = at;
        i = 0;
        BPlay = true;
        channel!.PlayScheduled(at);
        if (Scheduler is not { } scheduler) return;
        if (timeline is null || timeline.Scheduler != scheduler)
        {
            timeline = scheduler.CreateTimeline(StallPolicy.DropLate);
            timeline.LateToleranceFrames = (long)Math.Round(LateTolerance * scheduler.SampleRate);
        }
        timeline.StartAt(Mixer.Clock.ToFrame(at));
    }

    /// <summary>The song's time: the clip's position, or the (negative) time to go before the pass begins.</summary>
    private double SongTime(out bool ended)
    {
        // The clock first: the mixer publishes a block's channel positions before its clock, so a channel
        // read after it is at least as new, and never shows the previous pass once this one has begun.
        double now = Mixer.DspTime;
        ended = false;
        if (now < passStart) return now - passStart;
        if (!channel!.IsPlaying)
        {
            // Stopped by itself: the clip is shorter than the part. Its end is the part's end.
            ended = true;
            return now - passStart;
        }
        return channel.Time;
    }

    private void PlayStep()
    {
        double songTime = SongTime(out bool ended);
        double lead = LookAhead;
        if (ended)
        {
            StartPass(Horizon);
            songTime = -lead;
        }
        bool auto = Settings.Instance?.GetGameModeValue(Settings.SettingsValuesNames.GameMode) == Settings.GameMode.AutoDrummer;
        if (PressDue(songTime, auto ? lead : 0, auto, lead)) return;
        // The part ended inside this step and the next pass is scheduled: its first hits are due as early as
        // any other hit, not a frame late, so the loop's downbeat gets the whole look-ahead too.
        PressDue(Mixer.DspTime - passStart, auto ? lead : 0, auto, lead);
    }

    /// <summary>Presses the hits due by <paramref name="songTime"/> + <paramref name="lead"/>; true while the
    /// pass goes on, false when its end marker was reached and the next pass scheduled.</summary>
    private bool PressDue(double songTime, double lead, bool sounds, double passLead)
    {
        int last = drumList.Count - 1;
        while (i <= last)
        {
            var hit = drumList[i];
            if (i == last)
            {
                // The end marker: the next pass is scheduled where this one ends, a look-ahead early.
                if (hit.TimeStamp > songTime + passLead) return true;
                BPlay = false;
                double next = passStart + lastDrum.TimeStamp;
                // A marker handled late (its hits ran up to it) would start the clip at once, off its sample: a
                // scheduled start needs at least the block being rendered now before it.
                if (Scheduler is { } s && Mixer.Clock.ToFrame(next) < s.NowFrame + s.BlockFrames) next = Horizon;
                StartPass(next);
                return false;
            }
            if (hit.TimeStamp > songTime + lead) return true;
            i++;
            if (sounds && timeline is not null)
            {
                var placed = timeline.Place(hit.TimeStamp);
                if (!placed.Plays)
                {
                    DrumsDropped++;
                    continue;
                }
                Press(hit, placed.DspTime);
                continue;
            }
            if (songTime - hit.TimeStamp > MaxLateness) continue;
            Press(hit, passStart + hit.TimeStamp);
        }
        return true;
    }

    private void Press(Drum hit, double dspTime)
    {
        if (hit.DrumNumber == SoundNames.Null || drumsGui is null) return;
        if (!drumsGui.DrumsDictionary.TryGetValue(hit.DrumNumber, out var pad) || pad is null || pad.IsDestroyed) return;
        using (pad.Strike(1f, dspTime))
        {
            if (pad is UIDrumHiHatButton hiHat) hiHat.MidiPressButton(hit.DrumNumber);
            else pad.MidiPressButton();
        }
    }

    // ---- loading ----

    private (List<Drum> Hits, Drum End)? ReadPart(string fileName)
    {
        var runtime = Runtime;
        var bytes = runtime.Resources.LoadBytes(fileName);
        if (bytes is null)
        {
            Log.LogE("MidiPlayer: the MIDI file " + fileName + " was not found.");
            return null;
        }
        MidiDrumPart part;
        try
        {
            part = MidiDrumPart.Read(bytes);
        }
        catch (InvalidDataException e)
        {
            Log.LogE("MidiPlayer: the MIDI file " + fileName + " could not be read: " + e.Message);
            return null;
        }
        var hits = new List<Drum>();
        Drum? end = null;
        time = 0;
        foreach (var e in part.Events)
        {
            if (e.IsNoteOn)
            {
                time = (float)e.Seconds;
                hits.Add(GetDrum(e.Note, time));
            }
            else
            {
                end = new Drum(SoundNames.Null, (float)e.Seconds);
            }
        }
        // A file without note-offs has no end of its own: it ends on its last hit.
        end ??= new Drum(SoundNames.Null, hits.Count > 0 ? hits[^1].TimeStamp : 0f);
        return (hits, end);
    }

    private Drum GetDrum(int keyNote, float time)
    {
        id = keyNote switch
        {
            36 => SoundNames.Kick1,
            37 => SoundNames.SnareDrum1,
            38 => SoundNames.HiHatClosed1,
            43 => SoundNames.TomMiddle1,
            45 => SoundNames.TomMiddle1,
            47 => SoundNames.TomHigh1,
            48 => SoundNames.Crash1,
            _ => SoundNames.Null,
        };
        return new Drum(id, time);
    }

    private AudioChannel? CreateChannel()
    {
        var runtime = Runtime;
        var audio = AudioSystem.Of(runtime);
        if (audio is null)
        {
            Log.LogE("MidiPlayer: the engine has no audio system.");
            return null;
        }
        // The audio manager builds the mixer's groups; the demo's track feeds the music group.
        _ = AudioManager.Instance;
        var group = audio.Mixer.FindGroup(AudioMixerGroupsNames.Music.ToString());
        return audio.Mixer.CreateChannel(SceneObject.Name, group);
    }

    private AudioClip? LoadClip(string path)
    {
        var runtime = Runtime;
        return AudioSystem.Of(runtime)?.LoadClip(path);
    }

    private AudioClip? madeSilence;

    // Without the packaged silent clip the routine still needs a clip as long as the part to take its time from.
    private AudioClip SilentClip(float seconds)
    {
        if (madeSilence is not null && madeSilence.Length >= seconds + 0.5) return madeSilence;
        Log.LogW("MidiPlayer: there is no " + EMPTY_CLIP_PATH + "; a silent clip is made in its place.");
        int rate = channel?.Mixer.SampleRate ?? 48000;
        int frames = (int)Math.Ceiling((seconds + 1.0) * rate);
        return madeSilence = AudioClip.FromSamples("Empty", new float[frames], 1, rate, rate);
    }
}
