using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Utils;

// STUB — stands in for the song recorder until its branch is merged; delete it then.
/// <summary>Stand-in recorder: keeps the flags and the hit list, records nothing.</summary>
public class SongRecorder : Component
{
    private readonly List<Drum> recordedData = new();

    public bool IsRecording { get; set; }

    public bool IsPause { get; set; }

    public void StartRecording()
    {
        IsRecording = true;
        if (!IsPause) recordedData.Clear();
    }

    public void StopRecording() => IsRecording = false;

    public void KeyPressed(Kestrom.Audio.SoundNames soundName) =>
        recordedData.Add(new Drum(soundName, 0f));

    public List<Drum> GetRecorderData() => recordedData;
}
