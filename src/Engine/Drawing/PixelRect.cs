namespace Kestrom.Engine.Drawing;

/// <summary>A rectangle of whole window pixels: left, top, width and height (y down).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public long Area => (long)Width * Height;

    public PixelRect Union(PixelRect o)
    {
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(Right, o.Right) - x0, Math.Max(Bottom, o.Bottom) - y0);
    }

    public bool Intersects(RectF r) => r.XMax > X && r.XMin < Right && r.YMax > Y && r.YMin < Bottom;
}
