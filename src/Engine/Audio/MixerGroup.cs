namespace Kestrom.Engine.Audio;

/// <summary>
/// A node of the mixer's group tree. Its level in decibels comes from the current snapshot blend, or from
/// an exposed parameter that overrides it; the group's gain multiplies that of its parent.
/// Created by <see cref="Mixer.AddGroup"/> on the game thread; its properties may be read on any thread.
/// </summary>
public sealed class MixerGroup
{
    internal MixerGroup(Mixer mixer, int index, string name, MixerGroup? parent, float defaultVolumeDb)
    {
        Mixer = mixer;
        Index = index;
        Name = name;
        Parent = parent;
        DefaultVolumeDb = defaultVolumeDb;
    }

    public Mixer Mixer { get; }
    public string Name { get; }

    /// <summary>Null only for the master group.</summary>
    public MixerGroup? Parent { get; }

    /// <summary>The level before any snapshot names this group, and in snapshots that leave it out.</summary>
    public float DefaultVolumeDb { get; }

    /// <summary>
    /// The level the audio thread used for the last block, parameter override included
    /// (published once per block; any thread).
    /// </summary>
    public float CurrentVolumeDb => Mixer.PublishedGroupDb(Index);

    internal int Index { get; }

    public override string ToString() => Name;
}
