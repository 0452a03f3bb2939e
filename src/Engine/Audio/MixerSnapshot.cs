namespace Kestrom.Engine.Audio;

/// <summary>
/// A named set of group levels, in decibels. Groups it does not name stay at their default level.
/// Immutable; created by <see cref="Mixer.AddSnapshot"/> on the game thread.
/// </summary>
public sealed class MixerSnapshot
{
    internal MixerSnapshot(Mixer mixer, string name, float[] levels)
    {
        Mixer = mixer;
        Name = name;
        Levels = levels;
    }

    public Mixer Mixer { get; }
    public string Name { get; }

    /// <summary>The snapshot's level for a group, or the group's default when the snapshot leaves it out.</summary>
    public float VolumeDbOf(MixerGroup group)
    {
        float db = group.Index < Levels.Length ? Levels[group.Index] : float.NaN;
        return float.IsNaN(db) ? group.DefaultVolumeDb : db;
    }

    // By group index; NaN where the snapshot leaves the group at its default. Read by the audio thread.
    internal float[] Levels { get; }

    public override string ToString() => Name;
}
