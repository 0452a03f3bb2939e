namespace Kestrom.Audio;

/// <summary>The mixer's snapshots.</summary>
public enum SnapshotsNames
{
    DefaultString = 0,
}
