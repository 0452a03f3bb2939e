using System.Numerics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.UI;

/// <summary>
/// A list that scrolls its content inside a clipped viewport: drag anywhere on it (rows included; a drag
/// cancels a row button's click through that button's own pan recogniser) or turn the mouse wheel over
/// it. The content's pivot sits at its top (vertical) or left (horizontal) edge; its anchored position
/// runs from 0 to the part of the content that does not fit. Lookups: "Viewport" and "Viewport/Content"
/// unless set. Game thread only.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    private RectTransform? viewport;
    private RectTransform? content;
    private Vector2 dragStartContent;

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 40f;

    public RectTransform? Viewport
    {
        get => viewport ??= SceneObject.Find("Viewport")?.GetComponent<RectTransform>();
        set => viewport = value;
    }

    public RectTransform? Content
    {
        get => content ??= SceneObject.Find("Viewport/Content")?.GetComponent<RectTransform>();
        set => content = value;
    }

    /// <summary>Raised with the content's anchored position after it moved.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>How far the content can move: (width, height) that does not fit the viewport.</summary>
    public Vector2 Overflow
    {
        get
        {
            var v = Viewport; var c = Content;
            if (v is null || c is null) return Vector2.Zero;
            var vr = v.Rect; var cr = c.Rect;
            return new Vector2(MathF.Max(0, cr.Width - vr.Width), MathF.Max(0, cr.Height - vr.Height));
        }
    }

    /// <summary>0 at the top (start), 1 at the bottom (end).</summary>
    public float VerticalNormalizedPosition
    {
        get { var o = Overflow.Y; return o <= 0 || Content is null ? 0 : Content.AnchoredPosition.Y / o; }
        set { if (Content is { } c) MoveTo(new Vector2(c.AnchoredPosition.X, Math.Clamp(value, 0, 1) * Overflow.Y)); }
    }

    public void MoveTo(Vector2 anchored)
    {
        var c = Content;
        if (c is null) return;
        var o = Overflow;
        var p = c.AnchoredPosition;
        if (Vertical) p.Y = Math.Clamp(anchored.Y, 0, o.Y);
        if (Horizontal) p.X = Math.Clamp(anchored.X, -o.X, 0);
        if (p == c.AnchoredPosition) return;
        c.AnchoredPosition = p;
        OnValueChanged?.Invoke(p);
    }

    /// <summary>Window pixels per canvas unit along the view (for drags).</summary>
    private float Scale
    {
        get
        {
            var rt = SceneObject.GetComponent<RectTransform>();
            if (rt is null) return 1f;
            var m = rt.LocalToScreen;
            float s = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            return s > 0 ? s : 1f;
        }
    }

    public void OnBeginDrag(PointerEventData e) => dragStartContent = Content?.AnchoredPosition ?? Vector2.Zero;

    public void OnDrag(PointerEventData e)
    {
        var d = (e.Position - e.PressPosition) / Scale;
        // Screen y grows downwards, canvas y upwards: dragging up moves the content up.
        MoveTo(dragStartContent + new Vector2(d.X, -d.Y));
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e)
    {
        var c = Content;
        if (c is null) return;
        // Wheel up shows what is above: the content moves down.
        MoveTo(c.AnchoredPosition + new Vector2(-e.ScrollDelta.X * WheelStep, -e.ScrollDelta.Y * WheelStep));
    }
}
