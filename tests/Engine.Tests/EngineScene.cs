/*
 * Builds a whole engine in memory for one test: a headless host whose runtime gets the input, the
 * renderer, the test layers and a main camera. The pointer helpers hand an event to the input and
 * then step the host, so a test can assert the effect straight after the call. Canvas and Node
 * build the UI such a test touches. The scene owns the host, and disposing the scene ends it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using InputService = Kestrom.Engine.Input.Input;
using Kestrom.Engine.Tests.Drawing;

namespace Kestrom.Engine.Tests;

/// <summary>A headless runtime with a main camera, the input and the renderer, and a finger to touch it with.</summary>
internal sealed class EngineScene : IDisposable
{
    public EngineScene(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = width, ScreenHeight = height });
        Input = InputService.Install(Runtime);
        Renderer = SceneRenderer.Install(Runtime);
        TestLayers.Declare(Runtime);
        var cam = new SceneObject("Main Camera");
        Camera = cam.AddComponent<Camera>();
        Runtime.Add(cam);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public InputService Input { get; }
    public SceneRenderer Renderer { get; }
    public Camera Camera { get; }

    /// <summary>
    /// Each call is a whole frame of its own: two fingers put down with two calls land in
    /// successive frames, not in the same one.
    /// </summary>
    public void Down(Vector2 screen, int touch = 0) { Input.PointerDown(touch, screen); Host.Step(); }
    public void Move(Vector2 screen, int touch = 0) { Input.PointerMove(touch, screen); Host.Step(); }
    public void Up(Vector2 screen, int touch = 0) { Input.PointerUp(touch, screen); Host.Step(); }

    /// <summary>A screen-space canvas whose units are window pixels at 720 px height.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "Tests build on the scene they hold: s.Canvas() reads beside s.Down() and s.Step().")]
    public SceneObject Canvas(string layer = TestLayers.UI, int order = 0, string name = "Canvas")
    {
        // The canvas is returned without being added to the runtime, as the constructor does for
        // the camera.
        var o = new SceneObject(name);
        o.AddComponent<Canvas>(c => { c.ReferenceHeight = 720; c.SortingLayerName = layer; c.SortingOrder = order; });
        return o;
    }

    public static SceneObject Node(SceneObject parent, string name, Action<RectTransform> rect, bool image = false)
    {
        var o = parent.Child(name);
        // The component type is inferred from the delegate, so this adds a RectTransform and lets
        // the caller set it up.
        o.AddComponent(rect);
        if (image) o.AddComponent<Image>();
        return o;
    }

    public void Dispose() => Host.Dispose();
}
