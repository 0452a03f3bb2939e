using System.Diagnostics.CodeAnalysis;
using Kestrom.Audio;
using Kestrom.Engine.Scene;

// PLACEHOLDER — delete this file when the song player (songs) lands with the real DrumsPlayer.
// The kit controller hands the song player its pad map when the kit is created; the kit's scene adds no
// instance of it.

/// <summary>Placeholder for the song player, so the kit controller compiles before the player exists.</summary>
public class DrumsPlayer : Component
{
    /// <summary>The real player stores the kit's pad map (shared, not copied).</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "Stands in for the song player's instance Init that the kit controller calls.")]
    public void Init(Dictionary<SoundNames, UIDrumButton> drumsButtonDictionary) { }

    /// <summary>The real player reports whether a song plays; the top panel reads it.</summary>
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
