using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.GUI;

/// <summary>The GUI toolkit's object templates; the game's install step registers them into each runtime.</summary>
public static class GuiTemplates
{
    public static void Register(Runtime runtime) =>
        runtime.Templates.Register(GUIManager.PREFAB_PATH, () =>
        {
            var o = new SceneObject(GUIManager.OBJECT_NAME);
            o.AddComponent<GUIManager>();
            return o;
        });
}
