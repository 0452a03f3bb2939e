using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Kit;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Popups;

// STAND-IN — delete this file when the main menu lands and its back action owns the back key's order.

/// <summary>
/// Escape, the back key, until the main menu takes it over: the exit popup up → hide it; the record-end
/// popup up → its <see cref="RecordEndPopup.TryToHide"/>; otherwise → open the exit popup. One press is
/// taken once (<see cref="InputService.TakeBackKey"/>), so it never closes one thing and opens another.
/// While the kit's per-drum volume sliders are up the key is theirs; while the splash shows it is ignored
/// (the exit popup would open unseen behind it). Game thread only.
/// </summary>
public sealed class BackKeyStandIn : Component
{
    private InputService? input;

    protected override void Update()
    {
        var runtime = SceneObject.Scene?.Runtime ?? Runtime.Current;
        input ??= InputService.Install(runtime);
        if (!input.BackKeyDown) return;
        var scene = runtime.Scene;
        if (scene.FindObjectOfType<DrumsGUIManager>() is { AdvancedVoulmeShowed: true }) return;
        if (!input.TakeBackKey()) return;
        if (scene.FindObjectOfType<SplashController>() is { Showing: true }) return;
        BackAction(scene);
    }

    /// <summary>What one press of the back key does.</summary>
    public static void BackAction(Kestrom.Engine.Scene.Scene scene)
    {
        var exit = scene.FindObjectOfType<ExitPopup>();
        if (exit is { IsActive: true }) { exit.Hide(); return; }
        if (scene.FindObjectOfType<RecordEndPopup>() is { IsActive: true } record) { record.TryToHide(); return; }
        if (exit is null) { Log.LogW("Back key: the scene has no exit popup."); return; }
        exit.Show();
    }
}
