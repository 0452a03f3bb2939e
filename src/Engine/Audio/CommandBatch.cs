namespace Kestrom.Engine.Audio;

/// <summary>A scope from <see cref="Mixer.BeginBatch"/>: the commands sent inside it reach the audio thread together.</summary>
public readonly struct CommandBatch(Mixer mixer) : IDisposable
{
    public void Dispose() => mixer?.EndBatch();
}
