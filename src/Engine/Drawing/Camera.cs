using System.Numerics;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// An orthographic camera looking down the depth axis at its object's position. The main camera's
/// visible world height is twice <see cref="OrthographicSize"/>; the width follows the screen's aspect.
/// Game thread only.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The reference view is 10.24 world units high.</summary>
    public const float ReferenceOrthographicSize = 5.12f;

    public float OrthographicSize { get; set; } = ReferenceOrthographicSize;

    /// <summary>Whether this is the scene's main camera.</summary>
    public bool IsMain { get; set; } = true;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The active main camera of the current runtime, or null.</summary>
    public static Camera? Main => Runtime.HasCurrent ? MainOf(Runtime.Current) : null;

    /// <summary>The active main camera of <paramref name="runtime"/>: the first enabled one marked main.</summary>
    public static Camera? MainOf(Runtime runtime)
    {
        var cams = DrawingWorld.Of(runtime).Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsMain && cams[i].IsActiveAndEnabled) return cams[i];
        return null;
    }

    protected internal override void OnEnable() => DrawingWorld.For(this)?.Add(this);

    protected internal override void OnDisable() => DrawingWorld.For(this)?.Remove(this);

    private Screen Screen => Runtime.Screen;

    public float Aspect => Screen.Aspect;

    public float ViewHeight => 2f * OrthographicSize;
    public float ViewWidth => ViewHeight * Aspect;

    public Vector2 Center => new(SceneObject.WorldPosition.X, SceneObject.WorldPosition.Y);

    /// <summary>World point to window pixels (origin top left, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        float ppu = Screen.Height / ViewHeight;
        var c = Center;
        return new Vector2(Screen.Width / 2f + (world.X - c.X) * ppu, Screen.Height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>Window pixels (origin top left, y down) to a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float ppu = Screen.Height / ViewHeight;
        var c = Center;
        return new Vector2(c.X + (screen.X - Screen.Width / 2f) / ppu, c.Y - (screen.Y - Screen.Height / 2f) / ppu);
    }

    /// <summary>World units to window pixels (y down) as one matrix, for drawing and hit testing.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            float ppu = PixelsPerUnit;
            var c = Center;
            return Matrix3x2.CreateTranslation(-c.X, -c.Y) * Matrix3x2.CreateScale(ppu, -ppu) *
                   Matrix3x2.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f);
        }
    }

    /// <summary>The visible world rectangle.</summary>
    public RectF ViewRect
    {
        get
        {
            var c = Center;
            return new RectF(c.X - ViewWidth / 2f, c.Y - ViewHeight / 2f, ViewWidth, ViewHeight);
        }
    }

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / ViewHeight;
}
