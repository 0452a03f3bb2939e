namespace Kestrom.Engine.Drawing;

/// <summary>Something the renderer sorts and draws: a sprite renderer, a canvas, a particle emitter.</summary>
public interface IDrawItem
{
    SortKey SortKey { get; }
    void Draw(DrawContext context);
}
