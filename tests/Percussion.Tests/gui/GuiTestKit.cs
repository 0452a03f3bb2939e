using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Tests.Gui;

/// <summary>
/// A headless scene with a main camera and the input service, and what a person does with a finger:
/// press, drag, release and tap at world positions (converted to window pixels), one frame per step.
/// </summary>
public sealed class GuiTestKit : IDisposable
{
    public GuiTestKit(double frameTime = 1.0 / 60.0)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = frameTime, Install = PercussionGame.Install });
        Input = InputService.Install(Runtime);
        var cam = new SceneObject("Main Camera");
        Camera = cam.AddComponent<Camera>();
        Runtime.Add(cam);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public InputService Input { get; }
    public Camera Camera { get; }

    public Vector2 Screen(Vector2 world) => Camera.WorldToScreen(world);

    public void Press(Vector2 world, int touch = 0) { Input.PointerDown(touch, Screen(world)); Host.Step(); }

    /// <summary>Moves the finger to <paramref name="world"/> in a few steps, a frame each.</summary>
    public void DragTo(Vector2 world, int touch = 0, int steps = 4)
    {
        var from = Input.Touches.FirstOrDefault(t => t.Id == touch)?.Position ?? Screen(world);
        var to = Screen(world);
        for (int i = 1; i <= steps; i++) { Input.PointerMove(touch, Vector2.Lerp(from, to, i / (float)steps)); Host.Step(); }
    }

    public void Release(Vector2 world, int touch = 0) { Input.PointerUp(touch, Screen(world)); Host.Step(); }

    public void Tap(Vector2 world, int touch = 0) { Press(world, touch); Release(world, touch); }

    /// <summary>A button object as the scene builds one: a box collider, the press, release and pan
    /// recognisers, then the button component.</summary>
    public static SceneObject ButtonObject<T>(string name, Vector2 at, Action<T>? configure = null, Vector2? size = null) where T : Component, new()
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0) };
        o.AddComponent<BoxCollider2D>(c => c.Size = size ?? new Vector2(2, 1));
        o.AddComponent<PressGesture>();
        o.AddComponent<ReleaseGesture>();
        o.AddComponent<TransformGesture>();
        if (configure is null) o.AddComponent<T>(); else o.AddComponent(configure);
        return o;
    }

    public T Add<T>(string name, Vector2 at, Action<T>? configure = null, Action<SceneObject>? build = null) where T : Component, new()
    {
        var o = ButtonObject(name, at, configure);
        build?.Invoke(o);
        Runtime.Add(o);
        return o.GetComponent<T>()!;
    }

    public void Dispose() => Host.Dispose();
}
