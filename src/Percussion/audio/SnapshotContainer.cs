namespace Kestrom.Audio;

/// <summary>Binds a snapshot name to the mixer's snapshot.</summary>
[Serializable]
public class SnapshotContainer
{
    public SnapshotsNames snapshotName;

    // TODO(audio-merge): the engine's mixer snapshot type (Kestrom.Engine.Audio).
    public object? snapshot;
}
