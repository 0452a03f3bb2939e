namespace Kestrom.Engine.Audio;

/// <summary>What an output pulls its samples from: the <see cref="Mixer"/>, or a tap in front of it.</summary>
public interface IAudioRenderSource
{
    int SampleRate { get; }

    /// <summary>
    /// Fills <paramref name="interleavedStereo"/> (any even length) with the next block.
    /// Audio thread only; never allocates, locks, logs or throws.
    /// </summary>
    void Render(Span<float> interleavedStereo);
}
