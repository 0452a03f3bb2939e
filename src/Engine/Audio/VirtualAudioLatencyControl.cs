namespace Kestrom.Engine.Audio;

/// <summary>
/// The latency control of a host without a sound card (the headless host): each choice maps to a fixed
/// period, granted at once, so the game's panel and its storage can be tested without a device. The
/// output's own block size does not change. Game thread only.
/// </summary>
public sealed class VirtualAudioLatencyControl : IAudioLatencyControl
{
    private readonly int sampleRate;

    public VirtualAudioLatencyControl(int sampleRate = 48000)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.sampleRate = sampleRate;
    }

    public AudioLatency Choice { get; private set; } = AudioLatencyPreference.Default;

    /// <summary>The period each choice pretends to get, in frames.</summary>
    public static int PeriodOf(AudioLatency choice) => choice switch
    {
        AudioLatency.Lowest => 128,
        AudioLatency.Balanced => 256,
        _ => 1024,
    };

    /// <summary>How many times a choice moved the pretend period (tests read it).</summary>
    public int Changes { get; private set; }

    public double OutputLatencyMs => PeriodOf(Choice) * 1000.0 / sampleRate;

    public event Action? Changed;

    public void Choose(AudioLatency choice)
    {
        if (choice == Choice) return;
        Choice = choice;
        Changes++;
        Changed?.Invoke();
    }
}
