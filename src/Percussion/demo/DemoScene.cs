using Kestrom.Engine;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Demo;

/// <summary>
/// The demo song's and the accompaniment's objects in the kit's scene: the demo-song player with its
/// channel, the backing-arrangement controller, and (until the main menu loads the demo song itself) the
/// stand-in that does so.
/// </summary>
public static class DemoScene
{
    public const string MidiPlayerName = "MidiPlayer";

    /// <summary>Adds the objects to <paramref name="runtime"/>'s scene; called after the kit is built.</summary>
    public static void Build(Runtime runtime)
    {
        var player = new SceneObject(MidiPlayerName);
        player.AddComponent<MidiPlayer>();
        player.AddComponent<DemoSongLoaderStandIn>();
        runtime.Add(player);
    }
}
