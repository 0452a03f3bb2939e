using Kestrom.Engine.Scene;

// STUB — stands in for the demo-song player's playback until its branch is merged; delete it then.
/// <summary>Stand-in playback of the demo song: plays nothing, only keeps the flag.</summary>
public partial class MidiPlayer : Component
{
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
