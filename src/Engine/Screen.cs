namespace Kestrom.Engine;

/// <summary>The window's (or virtual screen's) size in pixels. Game thread only.</summary>
public sealed class Screen
{
    public Screen(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Physical pixels per window pixel (HiDPI); drawing scales by it.</summary>
    public float PixelDensity { get; set; } = 1f;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Raised after a size change, with the new size.</summary>
    public event Action<int, int>? Resized;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
