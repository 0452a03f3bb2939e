using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens.ModePanel;

namespace Kestrom.Percussion.Demo;

/// <summary>
/// The demo song's and the accompaniment's objects in the kit's scene: the demo-song player with its
/// channel, the backing-arrangement controller, the mode, rhythm-pattern and background-music side panels
/// (hidden until opened), the row template of the music list, and, until the main menu does their work,
/// the stand-in that loads the demo song and the temporary buttons that open the panels.
/// </summary>
internal static class DemoScene
{
    public const string MidiPlayerName = "MidiPlayer";
    public const string BackgroundAudioName = "BackgroundAudio";

    // Side panels draw in front of the kit and the top strip; the temporary buttons in front of them.
    private const int PanelOrder = 500;
    private const int StageButtonsOrder = 520;

    /// <summary>Adds the objects to <paramref name="runtime"/>'s scene; called after the kit is built.</summary>
    public static void Build(Runtime runtime, KitLayout layout, KitWidgets widgets)
    {
        var player = new SceneObject(MidiPlayerName);
        player.AddComponent<MidiPlayer>();
        player.AddComponent<DemoSongLoaderStandIn>();
        runtime.Add(player);

        var background = new SceneObject(BackgroundAudioName);
        background.AddComponent<BackgroundAudioController>();
        runtime.Add(background);

        var ui = new PanelUi(layout, widgets);
        ArrangementTemplate.Register(runtime, ui);
        runtime.Add(ModePanelScene.Build(ui, PanelOrder));
        runtime.Add(RythmPanelScene.Build(ui, PanelOrder));
        runtime.Add(BackgroundAudioPanelScene.Build(ui, PanelOrder));
        runtime.Add(TemporaryDemoButtons.Build(ui, StageButtonsOrder));
    }
}
