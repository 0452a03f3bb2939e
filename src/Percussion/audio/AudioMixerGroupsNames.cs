namespace Kestrom.Audio;

/// <summary>The mixer groups a channel can feed; <see cref="NONE"/> feeds the mixer's output directly.</summary>
public enum AudioMixerGroupsNames
{
    NONE = 0,
    Effects = 1,
    Music = 2,
    HiHat = 3,
    Kick = 4,
    Snare = 5,
    TomMiddle = 6,
    TomHigh = 7,
    Floor = 8,
    Ride = 9,
    Crash = 10,
    RimShot = 11,
}
