using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Utils;

// STUB — stands in for the song recorder until its branch is merged; delete it then.
/// <summary>Stand-in recorder: the pads' hits with the delay since the previous one.</summary>
public class SongRecorder : Component
{
    private readonly List<Drum> recordedData = new();
    private readonly List<UIDrumButton> pads = new();
    private float lastActiontime;
    private Settings.GameMode modeAtStart;

    public bool IsRecording { get; set; }

    public bool IsPause { get; set; }

    private float Now => (float)(SceneObject.Scene?.Runtime ?? Runtime.Current).Clock.Time;

    public void StartRecording()
    {
        lastActiontime = Now;
        modeAtStart = GameManager.Instance?.GameMode ?? Settings.GameMode.FreePlay;
        IsRecording = true;
        if (!IsPause) recordedData.Clear();
        Settings.OnGameModeChange += Settings_OnGameModeChange;
        var kit = SceneObject.Scene?.FindObjectOfType<DrumsGUIManager>();
        if (kit is null) return;
        foreach (var pad in kit.SceneObject.GetComponentsInChildren<UIDrumButton>())
        {
            pad.OnDrumClick += KeyPressed;
            pads.Add(pad);
        }
    }

    public void StopRecording()
    {
        IsRecording = false;
        Dispose();
    }

    public void Dispose()
    {
        Settings.OnGameModeChange -= Settings_OnGameModeChange;
        foreach (var pad in pads) pad.OnDrumClick -= KeyPressed;
        pads.Clear();
    }

    public void Settings_OnGameModeChange()
    {
        if ((GameManager.Instance?.GameMode ?? Settings.GameMode.FreePlay) != modeAtStart) StopRecording();
    }

    public void KeyPressed(SoundNames soundName)
    {
        if (!IsRecording) return;
        recordedData.Add(new Drum(soundName, Now - lastActiontime));
        lastActiontime = Now;
    }

    public List<Drum> GetRecorderData() => recordedData;
}
