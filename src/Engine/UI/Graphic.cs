using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.UI;

/// <summary>
/// Something a canvas draws over its object's rectangle. <see cref="RaycastTarget"/> makes the object
/// hit-testable (buttons, sliders and panels take touches; labels usually not).
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();

    /// <summary>Draws over <paramref name="rect"/> (local units, y up) mapped by <paramref name="toScreen"/>.</summary>
    protected internal abstract void DrawGraphic(DrawContext context, RectF rect, in Matrix3x2 toScreen);
}
