using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Input;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Tests.Kit;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs;

/// <summary>
/// The kit with what the songs need around it: a recorder, the song player on the kit's root, and (unless
/// asked not to) the kit's own top panel with its time label and play button. What a
/// player does: start a take at a clock time, hit pads at clock times, save a take, play a song.
/// </summary>
internal sealed class SongKit : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public SongKit(bool withTopPanel = true, Action<Settings>? before = null, double frameTime = Frame)
    {
        FrameTime = frameTime;
        Kit = new KitGame(before: before);
        Kit.Host.FrameTime = frameTime;
        // The kit's scene brings its top panel, started by the kit's first frame; the player uses it.
        var panel = Runtime.Scene.FindObjectOfType<TopPanelGUIManager>();
        if (!withTopPanel) panel?.SceneObject.SetActive(false);
        else
        {
            TimeLabel = panel?.recordingTime;
            PlayButton = panel?.playButton;
        }
        Recorder = Kit.Root.AddComponent<SongRecorder>();
    }

    public KitGame Kit { get; }
    public Runtime Runtime => Kit.Runtime;
    public SongRecorder Recorder { get; }
    public DrumsPlayer Player => Kit.Root.GetComponent<DrumsPlayer>()!;
    public TextLabel? TimeLabel { get; private set; }
    public UIStateButton? PlayButton { get; private set; }
    public double Now => Runtime.Clock.Time;

    /// <summary>The fixed frame time the kit steps.</summary>
    public double FrameTime { get; }

    /// <summary>Sound, frame-clock time and scheduled audio-clock time of every pad hit, in order.</summary>
    public List<(SoundNames Sound, double Time, double DspTime)> Played { get; } = new();

    /// <summary>Steps one frame that begins at <paramref name="time"/> (later than now).</summary>
    public void StepTo(double time)
    {
        if (time <= Now) throw new ArgumentException($"{time} is not after {Now}");
        Kit.Host.FrameTime = time - Now;
        Kit.Step();
        Kit.Host.FrameTime = FrameTime;
    }

    /// <summary>A touch on the pad in the frame that begins at <paramref name="time"/>, lifted a frame later.</summary>
    public void TapAt(double time, string pad)
    {
        var at = Kit.PadScreen(pad);
        Kit.Input.PointerDown(0, at);
        StepTo(time);
        Kit.Release(at);
    }

    public void StartRecordingAt(double time)
    {
        StepTo(time);
        Recorder.StartRecording();
    }

    /// <summary>A saved song whose file holds <paramref name="hits"/>, made the current song.</summary>
    public static Song Save(string name, params Drum[] hits)
    {
        SongFiles.Write(name, hits);
        var song = new Song(name, [.. hits], 0);
        GameManager.Instance!.CurrentSong = song;
        return song;
    }

    /// <summary>Starts the current song in the frame that begins at <paramref name="time"/>.</summary>
    public void PlayAt(double time)
    {
        StepTo(time);
        Player.Play();
    }

    /// <summary>Steps whole frames until the player ends (at most <paramref name="seconds"/>).</summary>
    public void StepUntilEnd(double seconds = 300)
    {
        double end = Now + seconds;
        while (Player.IsPlaying && Now < end) Kit.Step();
    }

    public void ListenToHits()
    {
        PadHits.Of(Runtime).Played += h => Played.Add((h.Pad.SoundToPlay, Now, h.Strike.DspTime));
    }

    public void Dispose() => Kit.Dispose();
}

/// <summary>Relates the test's own input stamps to the frame clock, as the desktop loop does with SDL's.</summary>
internal sealed class StampedFrames(SongKit kit, long hostStartNs)
{
    private readonly InputClock clock = InputClock.Install(kit.Runtime);

    /// <summary>The stamp of frame-clock time <paramref name="time"/> on the host's clock (ns).</summary>
    public long Stamp(double time) => hostStartNs + (long)Math.Round(time * 1e9);

    /// <summary>Steps the frame that begins at <paramref name="time"/>, telling the engine its stamp first.</summary>
    public void StepTo(double time)
    {
        clock.FrameBeginning(Stamp(time));
        kit.StepTo(time);
    }

    /// <summary>A key going down (and up) between frames at <paramref name="time"/>, dispatched at once.</summary>
    public void KeyAt(double time, Key key)
    {
        kit.Kit.Key(key, timestampNs: Stamp(time));
        kit.Kit.KeyUp(key);
    }
}
