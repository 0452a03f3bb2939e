using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Screens.MusicPanel;

namespace Kestrom.Percussion.Demo;

/// <summary>
/// The demo song's and the accompaniment's objects in the kit's scene: the demo-song player with its
/// channel, the backing-arrangement controller and the row template of the music list. Their side panels
/// hang under the main menu's buttons, which builds them.
/// </summary>
internal static class DemoScene
{
    public const string MidiPlayerName = "MidiPlayer";
    public const string BackgroundAudioName = "BackgroundAudio";

    /// <summary>Adds the objects to <paramref name="runtime"/>'s scene; called after the kit is built.</summary>
    public static void Build(Runtime runtime, KitLayout layout, KitWidgets widgets)
    {
        var player = new SceneObject(MidiPlayerName);
        player.AddComponent<MidiPlayer>();
        runtime.Add(player);

        var background = new SceneObject(BackgroundAudioName);
        background.AddComponent<BackgroundAudioController>();
        runtime.Add(background);

        ArrangementTemplate.Register(runtime, new PanelUi(layout, widgets));
    }
}
