using System.Numerics;
using Kestrom.Engine.Mathematics;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// The frame's draw commands, back to front, in a buffer that grows only when a frame needs more than
/// any frame before it: a steady frame allocates nothing. Built on the game thread, read by the backend.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items;

    public DrawList(int capacity = 1024) => items = new DrawCommand[Math.Max(16, capacity)];

    public int Count { get; private set; }

    public Color Background { get; set; } = Color.Black;

    /// <summary>Window size the list was built for.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Physical pixels per window pixel at build time.</summary>
    public float PixelDensity { get; set; } = 1f;

    /// <summary>The camera's world-to-window matrix the list was built with: when it moves, every world
    /// quad moves with it.</summary>
    public Matrix3x2 View { get; set; } = Matrix3x2.Identity;

    /// <summary>Where the backend finds the textures that commands name by id.</summary>
    public TextureCache? Textures { get; set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public ref DrawCommand this[int index] => ref items[index];

    public void Clear() => Count = 0;

    public ref DrawCommand Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        return ref c;
    }
}
