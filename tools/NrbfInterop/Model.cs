// The game's two serialised types as the Mono side knows them: same names, same fields, same numbers, in
// an assembly named Kestrom.Percussion (version 0.0.0.0), so the two serializers name the same classes.
using System;

namespace Kestrom.Audio
{
    public enum SoundNames
    {
        Null = 0,
        FiveCentsBack = 1,
        AcousticRock = 2,
        BustinLooseWLead = 3,
        KeepItReal = 4,
        MarathonMan = 5,
        CrystalizeSlow = 6,
        Crash1 = 7,
        Crash2 = 8,
        Crash3 = 9,
        Ride1 = 10,
        Ride2 = 11,
        Ride3 = 12,
        HiHatClosed1 = 13,
        HiHatClosed2 = 14,
        HiHatClosed3 = 15,
        HiHatOpen1 = 16,
        HiHatOpen2 = 17,
        HiHatOpen3 = 18,
        HiHatPedalClosed1 = 19,
        HiHatPedalClosed2 = 20,
        HiHatPedalClosed3 = 21,
        HiHatPedalOpen1 = 22,
        HiHatPedalOpen2 = 23,
        HiHatPedalOpen3 = 24,
        Kick1 = 25,
        Kick2 = 26,
        Kick3 = 27,
        Rimshot1 = 28,
        Rimshot2 = 29,
        Rimshot3 = 30,
        SnareDrum1 = 31,
        SnareDrum2 = 32,
        SnareDrum3 = 33,
        TomHigh1 = 34,
        TomHigh2 = 35,
        TomHigh3 = 36,
        TomMiddle1 = 37,
        TomMiddle2 = 38,
        TomMiddle3 = 39,
        FloorTom1 = 40,
        FloorTom2 = 41,
        FloorTom3 = 42,
    }
}

namespace Kestrom.Percussion.Utils
{
    [Serializable]
    public class Drum
    {
        public Kestrom.Audio.SoundNames DrumNumber;
        public float TimeStamp;

        public Drum() { }

        public Drum(Kestrom.Audio.SoundNames drum, float timeStamp)
        {
            DrumNumber = drum;
            TimeStamp = timeStamp;
        }
    }
}
