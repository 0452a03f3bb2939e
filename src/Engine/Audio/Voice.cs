namespace Kestrom.Engine.Audio;

internal enum FadeEnd : byte { None, Stop, Freeze }

/// <summary>
/// One sounding copy of a clip inside a channel: the channel's own sound, a one-shot, or the short
/// fading tail of a sound that was just cut. Audio thread only.
/// </summary>
internal struct Voice
{
    public bool Active;
    public bool Frozen;        // paused: keeps its place, renders nothing
    public bool Fresh;         // (re)positioned and not yet heard: cutting it needs no fade
    public bool Looping;       // only tails and one-shots use their own flag; the main voice follows the channel
    public FadeEnd OnFadeEnd;

    public AudioClip? Clip;
    public float[]? Data;      // interleaved stereo of an in-memory clip
    public StreamingAudioClip? Stream;
    public long Frames;
    public double Pos;         // in clip frames
    public double Step;        // clip frames per output frame at pitch 1 (clip rate / mixer rate)

    public float Scale;        // one-shot volume scale (1 for the channel's sound)
    public float Gain;         // gain reached at the end of the last segment
    public bool GainSet;       // false: start at the target with no ramp, so an attack is never softened
    public bool HoldGain;      // a cut sound's tail keeps the gain it was cut at, whatever the channel's next volume

    public float Fade;         // declick envelope, multiplies Gain (1 when not fading)
    public float FadeStep;     // per frame; 0 when not fading

    public long Serial;        // start order, for stealing the oldest

    public readonly bool Sounding => Active && !Frozen;

    public void Start(AudioClip clip, double pos, float scale, int mixerRate, long serial)
    {
        Active = true;
        Frozen = false;
        Fresh = true;
        Looping = false;
        OnFadeEnd = FadeEnd.None;
        Clip = clip;
        Stream = clip as StreamingAudioClip;
        Data = Stream is null ? clip.Data : null;
        Frames = clip.Frames;
        Step = clip.SampleRate == mixerRate ? 1.0 : (double)clip.SampleRate / mixerRate;
        Pos = pos;
        Scale = scale;
        GainSet = false;
        HoldGain = false;
        Fade = 1f;
        FadeStep = 0f;
        Serial = serial;
    }

    public void Clear()
    {
        Active = false;
        Frozen = false;
        Clip = null;
        Data = null;
        Stream = null;
    }
}
