using Kestrom.Engine;
using Kestrom.Engine.Scene;

namespace Kestrom.Audio;

/// <summary>
/// One loaded sound group: an object named after <see cref="groupName"/>, held under the audio manager,
/// carrying the group's sounds. It survives scene changes so sounds are not reloaded per scene.
/// </summary>
public class AudioSoundsGroup : Component
{
    public AudioSoundsGroupNames groupName;
    public List<Sound> audioSourceList = new();

    /// <summary>Keeps the object's name equal to the group's name; the scene builder calls it after
    /// changing <see cref="groupName"/>, as an authoring tool would on an edit.</summary>
    public void OnValidate()
    {
        if (SceneObject is not null) SceneObject.Name = groupName.ToString();
    }

    protected override void Awake()
    {
        var runtime = Runtime;
        runtime.DontDestroyOnLoad(SceneObject);
    }
}
