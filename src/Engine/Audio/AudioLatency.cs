namespace Kestrom.Engine.Audio;

/// <summary>The player's choice of output latency: how far the device period sits above the smallest the device sustains.</summary>
public enum AudioLatency
{
    /// <summary>The smallest period the device sustains without running dry.</summary>
    Lowest,

    /// <summary>A couple of steps above the smallest: room for a busy machine.</summary>
    Balanced,

    /// <summary>A large period (about 1024 frames) for a device or machine that cannot keep up otherwise.</summary>
    Safe,
}
