using Kestrom.Engine;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Songs.RecordedList;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// What the kit is doing, by name, as programs outside it wait on it: the desktop writes it beside the layout
/// (<c>--layout-out</c>), and end-to-end tests wait for it instead of sleeping. One entry per thing; a new
/// one is one more line here. Game thread only.
/// </summary>
public static class KitState
{
    /// <summary>
    /// <c>recording</c>: a take is being recorded. <c>playing</c>: a recorded take replays, or the demo song or
    /// a rhythm pattern plays. <c>popup</c>: the name of the popup that is up with its opening clip over, or null.
    /// <c>songLoaded</c>: the part the demo-song player has loaded (the demo song or a pattern), or null.
    /// <c>exporting</c>: a take is being exported. <c>saving</c>: the name popup waits for the disk to hold its take.
    /// </summary>
    public static IEnumerable<KeyValuePair<string, object?>> Of(Runtime runtime)
    {
        var scene = runtime.Scene;
        var demo = scene.FindObjectOfType<MidiPlayer>();
        var replay = scene.FindObjectOfType<DrumsPlayer>();
        var popup = scene.FindObjectsOfType<PopupBase>().FirstOrDefault(p => p.IsUp);
        return
        [
            new("recording", scene.FindObjectOfType<SongRecorder>()?.IsRecording ?? false),
            new("playing", (replay?.IsPlaying ?? false) || (demo?.IsPlaying ?? false)),
            new("popup", popup?.SceneObject.Name),
            new("songLoaded", demo?.LoadedFile),
            // The list's panel may be closed while its export runs.
            new("exporting", scene.FindObjectsOfType<RecordedListGUIManager>(includeInactive: true).Any(l => l.IsExporting)),
            new("saving", scene.FindObjectsOfType<RecordEndPopup>(includeInactive: true).Any(p => p.IsSaving)),
        ];
    }
}
