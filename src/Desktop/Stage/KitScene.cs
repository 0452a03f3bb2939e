using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Scene;

// Interim stage until the kit's own scene builder lands: the camera, the stage background and the game manager.
internal static class KitScene
{
    public static void Build(Runtime runtime)
    {
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        runtime.Add(camera);
        var bg = new SceneObject("Background");
        bg.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = new Sprite("Sprites/Background", new RectF(0, 0, 3456, 1440), 140.625f);
            r.SortingLayerName = "background";
        });
        runtime.Add(bg);
        _ = GameManager.Instance;
    }
}
