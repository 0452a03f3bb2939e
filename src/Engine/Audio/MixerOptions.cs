namespace Kestrom.Engine.Audio;

/// <summary>Fixed capacities of a <see cref="Mixer"/>: everything the audio thread uses is allocated up front.</summary>
public sealed record MixerOptions
{
    public int MaxChannels { get; init; } = 128;

    /// <summary>Bend the output smoothly towards full scale above −1 dBFS instead of letting it clip.</summary>
    public bool OutputLimiter { get; init; } = true;
    public int MaxGroups { get; init; } = 64;

    /// <summary>Commands that can wait for the audio thread; a power of two. At one block per 2.7 ms this is seconds of hits.</summary>
    public int CommandQueueCapacity { get; init; } = 8192;

    /// <summary>Voices per channel besides its own sound, shared by one-shots and the fading tails of cut sounds.</summary>
    public int AuxVoicesPerChannel { get; init; } = 6;

    /// <summary>Length of the declick fades (cut, stop, pause, resume): 1.5 ms, short enough to keep a hit's attack.</summary>
    public double DeclickSeconds { get; init; } = 0.0015;

    /// <summary>
    /// Length of a choke (a grabbed cymbal, a hi-hat closing on a ringing open one): 40 ms, in the range a real
    /// hi-hat takes to close, long enough that the fade itself is not heard as a cut.
    /// </summary>
    public double ChokeSeconds { get; init; } = 0.04;

    /// <summary>
    /// Hits and chokes known ahead of time that one channel can hold waiting for their sample: enough for a roll at
    /// 100 hits a second through a look-ahead of 100 ms.
    /// </summary>
    public int ScheduledEventsPerChannel { get; init; } = 16;

    /// <summary>
    /// Longest stretch rendered with one set of group gains; gain changes ramp over one such stretch.
    /// Blocks of any size are split into stretches of at most this many frames.
    /// </summary>
    public int MaxSegmentFrames { get; init; } = 128;

    /// <summary>Frames a streamed clip's reader can take per call; also the scratch size for streams.</summary>
    internal int StreamScratchFrames => MaxSegmentFrames;
}
