using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.UI;

/// <summary>
/// A rectangle on a canvas, placed relative to its parent's rectangle: anchors (0..1 of the parent, from
/// the bottom left), pivot (0..1 of its own size), size delta (its size minus the span of its anchors)
/// and anchored position (the pivot's offset from the anchors' reference point). Canvas units, y up. The
/// object's local position adds a further offset (animations move it), its local scale and rotation act
/// about the pivot. The canvas computes <see cref="Rect"/> and <see cref="LocalToScreen"/> each frame.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Stretch over the whole parent: anchors 0..1, no offsets.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Fixed size at an anchor point, the pivot at the anchor.</summary>
    public RectTransform At(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The rectangle in its own local units, around the pivot (as of the last layout).</summary>
    public RectF Rect { get { EnsureLayout(); return layoutRect; } }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Local units to window pixels (as of the last layout).</summary>
    public Matrix3x2 LocalToScreen { get { EnsureLayout(); return toScreen; } }

    /// <summary>The bounding rectangle in window pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            EnsureLayout();
            return ScreenBounds(layoutRect, toScreen);
        }
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        EnsureLayout();
        if (!Matrix3x2.Invert(toScreen, out var inv)) return false;
        return layoutRect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>The canvas this rectangle belongs to: the nearest one above it.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    internal RectF layoutRect;
    internal Matrix3x2 toScreen = Matrix3x2.Identity;

    // Reads outside the canvas's own pass recompute the chain up to the canvas (a few nodes), so a value
    // set earlier in the frame is always reflected.
    private void EnsureLayout() => ComputeNode(SceneObject, out layoutRect, out toScreen);

    /// <summary>The rectangle and window matrix of any object on a canvas, computed up the parent chain.</summary>
    internal static void ComputeNode(SceneObject o, out RectF rect, out Matrix3x2 toScreen)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas is not null) { canvas.RootLayout(out rect, out toScreen); return; }
        if (o.Parent is null) { rect = RectF.Empty; toScreen = Matrix3x2.Identity; return; }
        ComputeNode(o.Parent, out var pr, out var pm);
        var rt = o.GetComponent<RectTransform>();
        if (rt is null) { rect = pr; toScreen = NodeMatrix(o, Vector2.Zero) * pm; return; }
        var lm = rt.Compute(pr, out rect);
        toScreen = lm * pm;
        rt.layoutRect = rect;
        rt.toScreen = toScreen;
    }

    /// <summary>Computes this rectangle inside its parent's <paramref name="parent"/> rectangle (parent's local
    /// units) and returns the local-to-parent matrix.</summary>
    internal Matrix3x2 Compute(RectF parent, out RectF local)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta;
        var reference = aMin + (aMax - aMin) * Pivot;
        var pivotAt = reference + AnchoredPosition;
        local = new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        return NodeMatrix(SceneObject, pivotAt);
    }

    internal static Matrix3x2 NodeMatrix(SceneObject o, Vector2 origin)
    {
        var s = o.LocalScale;
        var p = o.LocalPosition;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (o.LocalRotation != 0) m *= Matrix3x2.CreateRotation(o.LocalRotation * MathF.PI / 180f);
        return m * Matrix3x2.CreateTranslation(origin.X + p.X, origin.Y + p.Y);
    }

    internal static RectF ScreenBounds(RectF r, in Matrix3x2 m) => RectF.Bounds(
        Vector2.Transform(r.Min, m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        Vector2.Transform(r.Max, m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m));
}
