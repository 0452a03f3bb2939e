#if DEBUG
using System.Numerics;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Scene;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Engine.Tests.Scene;

/// <summary>With two kits in a process, a call from the wrong thread is a call into the other kit: debug
/// builds stop it at the door instead of letting it corrupt lists that take no lock.</summary>
public sealed class GameThreadTests
{
    public static TheoryData<string> Calls => new() { "step", "input between frames", "add", "find", "activate", "destroy", "pointer" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void AnotherThreadCallingIntoTheRuntimeSceneOrInputIsRefused(string call)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        var obj = runtime.Add(new SceneObject("Pad"));
        var input = InputService.Install(runtime);
        Action act = call switch
        {
            "step" => () => runtime.Step(1 / 60.0),
            "input between frames" => runtime.DispatchInputNow,
            "add" => () => runtime.Add(new SceneObject("Other")),
            "find" => () => runtime.Scene.Find("Pad"),
            "activate" => () => obj.SetActive(false),
            "destroy" => () => runtime.Destroy(obj),
            _ => () => input.PointerDown(0, Vector2.Zero),
        };

        Exception? error = null;
        var other = new Thread(() => { try { act(); } catch (Exception e) { error = e; } });
        other.Start();
        other.Join();

        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("game thread", error.Message);
        act(); // its own thread goes on as before
        host.Step();
    }
}
#endif
