using Kestrom.Engine;
using Kestrom.Audio;
using Kestrom.Engine.Scene;
using Kestrom.GUI;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// The game's one entry point into a runtime: its object templates. The game's state lives in the runtime's
/// <see cref="GameContext"/>, so a new runtime starts a clean run with nothing to reset.
/// </summary>
public static class PercussionGame
{
    /// <summary>Registers the game's templates into <paramref name="runtime"/>. Idempotent.</summary>
    public static void Install(Runtime runtime)
    {
        runtime.Templates.Register(GameManager.PREFAB_PATH, BuildGameManager);
        GuiTemplates.Register(runtime);
        AudioTemplates.Register(runtime);
    }

    private static SceneObject BuildGameManager()
    {
        var obj = new SceneObject("GameManager");
        obj.AddComponent<GameManager>();
        return obj;
    }
}
