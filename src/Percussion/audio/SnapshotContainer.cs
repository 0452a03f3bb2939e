using Kestrom.Engine.Audio;

namespace Kestrom.Audio;

/// <summary>Binds a snapshot name to the mixer's snapshot.</summary>
[Serializable]
public class SnapshotContainer
{
    public SnapshotsNames snapshotName;
    public MixerSnapshot? snapshot;
}
