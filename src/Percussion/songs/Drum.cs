using Kestrom.Audio;

namespace Kestrom.Percussion.Utils;

/// <summary>
/// One hit: the sound that was played and its time. In a recorded song the time is the delay since the
/// previous hit (the first: since the start of the recording); in the demo song it is the time since the
/// start of the song.
/// </summary>
[Serializable]
public class Drum
{
    public SoundNames DrumNumber;

    /// <summary>Seconds.</summary>
    public float TimeStamp;

    public Drum() { }

    public Drum(SoundNames drum, float timeStamp)
    {
        DrumNumber = drum;
        TimeStamp = timeStamp;
    }

    public override string ToString() => $"{DrumNumber} @ {TimeStamp}";
}
