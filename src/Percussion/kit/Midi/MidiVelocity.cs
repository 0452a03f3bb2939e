namespace Kestrom.Percussion.Kit.Midi;

/// <summary>
/// The loudness of a MIDI hit, as a gain on the pad's volume: gain = (velocity / 127)², the curve the
/// General MIDI sound sets use (an attenuation of 40·log10(127 / velocity) dB). Velocity 127 plays at the
/// pad's volume, as a touch or a key does; 64 is about a quarter (−12 dB); 1 is about −84 dB, a whisper.
/// A square law rather than a straight line because the ear hears loudness on a log scale: a linear curve
/// crowds every hit a drummer plays into the top few decibels.
/// </summary>
public static class MidiVelocity
{
    public static float Gain(int velocity)
    {
        if (velocity <= 0) return 0f;
        if (velocity >= 127) return 1f;
        float v = velocity / 127f;
        return v * v;
    }
}
