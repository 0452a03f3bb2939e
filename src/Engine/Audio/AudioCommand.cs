namespace Kestrom.Engine.Audio;

internal enum CommandKind : byte
{
    None,
    SetClip,            // Ref: AudioClip?
    SetVolume,          // Value
    SetPitch,           // Value
    SetLoop,            // Flag
    SetMute,            // Flag
    SetGroup,           // Arg: group index
    SetPosition,        // Time: frames
    Play,               // now
    PlayDelayed,        // Time: seconds from now
    PlayScheduled,      // Time: audio clock seconds
    SetScheduledStart,  // Time: audio clock seconds
    SetScheduledEnd,    // Time: audio clock seconds
    Stop,
    Pause,
    UnPause,
    PlayOneShot,        // Ref: AudioClip, Value: volume scale
    PlayHitScheduled,   // Ref: AudioClip, Value: volume, Time: audio clock seconds
    Choke,              // Flag: now, else Time: audio clock seconds
    SetGroupOverride,   // Arg: group index, Value: dB or NaN to clear
    Transition,         // Ref: float[] target dB by group (NaN = group default), Time: seconds
    PauseOutput,
    ResumeOutput,
}

/// <summary>
/// One change sent from the game thread to the audio thread. Lives in a preallocated ring; the clip or
/// snapshot it refers to is an object reference in the slot, so sending a command allocates nothing.
/// </summary>
internal struct AudioCommand
{
    public CommandKind Kind;
    public bool Flag;
    public int Channel;
    public int Seq;        // the channel's command number, echoed back in its published state
    public int Arg;
    public float Value;
    public double Time;
    public object? Ref;
}
