namespace Kestrom.Audio;

/// <summary>The named playback channels the audio manager creates.</summary>
public enum AudioSourceNames
{
    Music = 0,
    Crash = 1,
    FloorTom = 2,
    HiHatClosed = 3,
    HiHatOpen = 4,
    HiHatPedalClosed = 5,
    HiHatPedalOpen = 6,
    Kick = 7,
    Ride = 8,
    Rimshot = 9,
    SnareDrum = 10,
    TomHigh = 11,
    TomMiddle = 12,
}
