namespace Kestrom.Engine.Audio;

/// <summary>
/// Volume in decibels as the mixer uses it: 0 dB is unity, −80 dB and below is silence.
/// </summary>
public static class Decibels
{
    /// <summary>The floor: at or below this level a group is exactly silent, not 1e-4.</summary>
    public const float Silence = -80f;

    /// <summary>Gain factor for a level; ≤ −80 dB gives exactly 0 so that "silence" really is silent.</summary>
    public static float ToGain(float db)
    {
        if (float.IsNaN(db) || db <= Silence) return 0f;
        return MathF.Pow(10f, db / 20f);
    }

    /// <summary>Level of a gain factor, clamped to the −80 dB floor.</summary>
    public static float FromGain(float gain)
    {
        if (!(gain > 0f)) return Silence;
        return MathF.Max(Silence, 20f * MathF.Log10(gain));
    }
}
