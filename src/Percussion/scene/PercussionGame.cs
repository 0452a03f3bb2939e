using Kestrom.Engine;
using Kestrom.Engine.Hosting;
using Kestrom.Audio;
using Kestrom.Engine.Scene;
using Kestrom.GUI;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// The game's one entry point into a runtime: its object templates, and the reset of the process-wide
/// state it keeps on purpose (class-wide events and singletons), so a host can start a fresh run.
/// </summary>
public static class PercussionGame
{
    private static readonly object gate = new();
    private static bool registered;

    /// <summary>Registers the game's templates into <paramref name="runtime"/>. Idempotent; after the first
    /// call, every runtime a host starts gets them too.</summary>
    public static void Install(Runtime runtime)
    {
        RegisterProcessState();
        runtime.Templates.Register(GameManager.PREFAB_PATH, BuildGameManager);
        GuiTemplates.Register(runtime);
        AudioTemplates.Register(runtime);
    }

    /// <summary>Hands the game's resets to the engine's process state (once).</summary>
    public static void RegisterProcessState()
    {
        lock (gate)
        {
            if (registered) return;
            registered = true;
        }
        ProcessState.RegisterReset(ResetProcessState);
        ProcessState.RegisterRunStart(Install);
    }

    // The one list of the game's process-wide state. Explicit, so a reset never depends on which classes
    // happen to have been touched (and their static constructors run) earlier in the process.
    private static void ResetProcessState()
    {
        GameManager.ResetProcessState();
        Settings.ResetProcessState();
        SongsManager.ResetProcessState();
        AudioManager.ResetProcessState();
        GUIManager.ResetProcessState();
        UIBaseButton.ResetProcessState();
    }

    private static SceneObject BuildGameManager()
    {
        var obj = new SceneObject("GameManager");
        obj.AddComponent<GameManager>();
        return obj;
    }
}
