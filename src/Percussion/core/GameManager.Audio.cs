using Kestrom.Percussion;

public partial class GameManager
{
    private DrumsAudioManager? drumsAudio;

    /// <summary>The master-volume component; empty until the game manager was first activated.</summary>
    public DrumsAudioManager? DrumsAudio => drumsAudio;

    partial void AddDrumsAudio() => drumsAudio = SceneObject.AddComponent<DrumsAudioManager>();
}
