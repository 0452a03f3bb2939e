using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Scene;
using SceneT = Kestrom.Engine.Scene.Scene;

namespace Kestrom.GUI;

/// <summary>
/// The kit's one owner of the gesture system's set-up: created from its template on first use, it puts
/// the 2D hit-test layer on the main camera and the touch manager and input source on its own object, and
/// survives scene loads; after each load it gives a main camera without a hit-test layer one.
/// </summary>
public class GUIManager : Component
{
    public const string PREFAB_PATH = "Prefabs/GUIManager";
    public const string OBJECT_NAME = "GUIManager";

    private Runtime? subscribed;

    /// <summary>The current runtime's GUI manager (see <see cref="Kestrom.Percussion.GameContext"/>), made on first use.</summary>
    public static GUIManager Instance => Of(Kestrom.Percussion.GameContext.RequireCurrent);

    public static GUIManager Of(Kestrom.Percussion.GameContext context)
    {
        {
            if (context.guiManager is { IsDestroyed: false } live) return live;
            var rt = context.Runtime;
            var obj = rt.Instantiate(PREFAB_PATH);
            if (obj is null)
            {
                Logger.Error($"No template \"{PREFAB_PATH}\": the GUI manager is built without it.");
                obj = rt.Add(new SceneObject(OBJECT_NAME));
            }
            obj.Name = OBJECT_NAME;
            var manager = obj.GetComponent<GUIManager>() ?? obj.AddComponent<GUIManager>();
            context.guiManager = manager;
            AddHitTestLayer(rt);
            if (obj.GetComponent<TouchManager>() is null) obj.AddComponent<TouchManager>();
            if (obj.GetComponent<StandardInput>() is null) obj.AddComponent<StandardInput>();
            rt.DontDestroyOnLoad(obj);
            return manager;
        }
    }

    private static void AddHitTestLayer(Runtime rt)
    {
        var cam = Camera.MainOf(rt);
        if (cam is not null && cam.SceneObject.GetComponent<HitTestLayer2D>() is null) cam.SceneObject.AddComponent<HitTestLayer2D>();
    }

    protected override void OnEnable()
    {
        subscribed = SceneObject.Scene?.Runtime;
        if (subscribed is not null) subscribed.SceneLoaded += SceneLoaded;
    }

    protected override void OnDisable()
    {
        if (subscribed is not null) subscribed.SceneLoaded -= SceneLoaded;
        subscribed = null;
    }

    private void SceneLoaded(SceneT scene) => AddHitTestLayer(scene.Runtime);
}
