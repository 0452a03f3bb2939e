namespace Kestrom.Engine.Audio;

/// <summary>
/// The host's side of the latency choice: the game says which <see cref="AudioLatency"/> the player wants and
/// shows what the device gives; the host finds the period (the desktop reopens its sound device, the headless
/// host only pretends). A runtime service (<see cref="Runtime.GetService{T}"/>); absent when the host has none.
/// Game thread only.
/// </summary>
public interface IAudioLatencyControl
{
    /// <summary>The choice in force.</summary>
    AudioLatency Choice { get; }

    /// <summary>Moves the output to <paramref name="choice"/>; the period may change some frames later
    /// (<see cref="Changed"/>). Storing the choice is the caller's business (<see cref="AudioLatencyPreference"/>).</summary>
    void Choose(AudioLatency choice);

    /// <summary>The output's latency now, in milliseconds: the buffer the device granted at its current period;
    /// 0 while no device plays.</summary>
    double OutputLatencyMs { get; }

    /// <summary>Raised on the game thread when the choice, the period or the latency changed.</summary>
    event Action? Changed;
}
