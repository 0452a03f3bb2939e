using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// Builds the frame's <see cref="DrawList"/> in the runtime's draw phase: the main camera's background,
/// then every sprite renderer, canvas and particle emitter sorted back to front by drawing layer, order and
/// depth. A backend (the SDL window, a test) reads <see cref="List"/> after the frame. The buffers are kept
/// from frame to frame, so a steady frame allocates nothing. Game thread only.
/// </summary>
public sealed class SceneRenderer
{
    private readonly Runtime runtime;
    private readonly DrawingWorld world;
    private readonly DrawContext context;
    private SortKey[] keys = new SortKey[256];
    private IDrawItem[] order = new IDrawItem[256];

    private SceneRenderer(Runtime runtime)
    {
        this.runtime = runtime;
        world = DrawingWorld.Of(runtime);
        List = new DrawList();
        context = new DrawContext(runtime, List);
        runtime.DrawPhase += Build;
    }

    /// <summary>The renderer of a runtime, installed into its draw phase on first use.</summary>
    public static SceneRenderer Install(Runtime runtime)
    {
        return runtime.ServiceOrAdd(r => new SceneRenderer(r));
    }

    public DrawList List { get; }

    /// <summary>Frames built so far.</summary>
    public long FramesBuilt { get; private set; }

    /// <summary>Raised after the list is built (the backend may present it at once).</summary>
    public event Action<DrawList>? Built;

    public void Build()
    {
        var screen = runtime.Screen;
        List.Clear();
        List.Width = screen.Width;
        List.Height = screen.Height;
        List.PixelDensity = screen.PixelDensity;
        List.Textures = context.Textures;
        context.ResetClip();
        var cam = Camera.MainOf(runtime);
        List.Background = cam?.BackgroundColor ?? Color.Black;
        context.WorldToScreen = cam?.WorldToScreenMatrix ?? System.Numerics.Matrix3x2.Identity;
        List.View = context.WorldToScreen;

        var items = world.Items;
        int n = items.Count;
        if (keys.Length < n)
        {
            Array.Resize(ref keys, Math.Max(n, keys.Length * 2));
            Array.Resize(ref order, keys.Length);
        }
        for (int i = 0; i < n; i++) { order[i] = items[i]; keys[i] = items[i].SortKey; }
        Array.Sort(keys, order, 0, n);
        for (int i = 0; i < n; i++)
        {
            var item = order[i];
            try { item.Draw(context); }
            catch (Exception e)
            {
                // A broken drawable must not blank the whole frame.
                Diagnostics.Logger.Error($"Drawing {item} failed: {e.Message}");
            }
            context.ResetClip();
        }
        Array.Clear(order, 0, n);
        FramesBuilt++;
        Built?.Invoke(List);
    }
}
