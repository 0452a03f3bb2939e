using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Demo;

namespace Kestrom.Percussion.Screens.SettingsPanel;

// STUB — replaced by the real builder. Returns the panel's object, hidden, with its canvas.
internal static class SettingsPanelScene
{
    public const string ObjectName = "SettingsPanel";

    public static SceneObject Build(Runtime runtime, PanelUi ui, int order)
    {
        _ = runtime; _ = ui;
        var root = new SceneObject(ObjectName);
        PanelUi.ScreenCanvas(root.Child("Canvas"), order);
        root.SetActive(false);
        return root;
    }
}
