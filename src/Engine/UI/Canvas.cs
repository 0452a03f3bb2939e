using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Over the whole window; <see cref="Canvas.ReferenceHeight"/> canvas units span its height.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in the world at its object's transform, <see cref="Canvas.WorldUnitsPerUnit"/> world units per canvas unit.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a panel's rectangles. A screen-space canvas spans the window: it is
/// <see cref="ReferenceHeight"/> canvas units high and as wide as the window's aspect makes it, so canvas
/// units scale with the window. A world-space canvas is its root rectangle's size delta, in the world.
/// Canvases sort with sprites by drawing layer, order and depth; inside a canvas, children draw after
/// (in front of) their parent, in child order. Game thread only.
/// </summary>
public sealed class Canvas : Component, IDrawItem, ILayered
{
    private string sortingLayerName = "";
    private int layerIndex;
    private long sequence;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Canvas units over the window's height (screen space).</summary>
    public float ReferenceHeight { get; set; } = 800f;

    /// <summary>World units per canvas unit (world space).</summary>
    public float WorldUnitsPerUnit { get; set; } = 0.01f;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set { sortingLayerName = value; PlaceOnLayer(); }
    }

    public int SortingOrder { get; set; }

    void ILayered.PlaceOnLayer() => PlaceOnLayer();

    private void PlaceOnLayer() => layerIndex = DrawingWorld.LayerIndex(this, sortingLayerName);

    public SortKey SortKey => new(layerIndex, SortingOrder, SceneObject.WorldDepth, sequence);

    private Runtime? RuntimeOf => RuntimeOrNull;

    /// <summary>Window pixels per canvas unit (screen space).</summary>
    public float ScaleFactor
    {
        get
        {
            var rt = RuntimeOf;
            return rt is null || ReferenceHeight <= 0 ? 1f : rt.Screen.Height / ReferenceHeight;
        }
    }

    /// <summary>The root rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            RootLayout(out var r, out _);
            return r.Size;
        }
    }

    protected internal override void OnEnable()
    {
        PlaceOnLayer();
        var w = DrawingWorld.For(this);
        if (w is null) return;
        sequence = w.NextSequence();
        w.Add((IDrawItem)this);
        w.Add(this);
    }

    protected internal override void OnDisable()
    {
        var w = DrawingWorld.For(this);
        if (w is null) return;
        w.Remove((IDrawItem)this);
        w.Remove(this);
    }

    /// <summary>The root rectangle (canvas units) and its canvas-to-window matrix.</summary>
    internal void RootLayout(out RectF rect, out Matrix3x2 toScreen)
    {
        var rt = RuntimeOf;
        var rtf = SceneObject.GetComponent<RectTransform>();
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay || rt is null)
        {
            float h = ReferenceHeight > 0 ? ReferenceHeight : 800f;
            float sh = rt?.Screen.Height ?? h, sw = rt?.Screen.Width ?? h;
            float s = sh / h;
            rect = new RectF(0, 0, sw / s, h);
            toScreen = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, sh);
        }
        else
        {
            var size = rtf?.SizeDelta ?? new Vector2(100, 100);
            var pivot = rtf?.Pivot ?? new Vector2(0.5f, 0.5f);
            rect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            var cam = Camera.MainOf(rt);
            var camM = cam?.WorldToScreenMatrix ?? Matrix3x2.Identity;
            toScreen = Matrix3x2.CreateScale(WorldUnitsPerUnit) * SceneObject.WorldMatrix * camM;
        }
        if (rtf is not null) { rtf.layoutRect = rect; rtf.toScreen = toScreen; }
    }

    /// <summary>Recomputes every rectangle of the canvas (the draw pass does it too).</summary>
    public void UpdateLayout()
    {
        RootLayout(out var r, out var m);
        LayoutNode(SceneObject, r, m);
    }

    private static void LayoutNode(SceneObject o, RectF rect, Matrix3x2 m)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.GetComponent<Canvas>() is not null) continue;
            ChildLayout(c, rect, m, out var cr, out var cm);
            LayoutNode(c, cr, cm);
        }
    }

    private static void ChildLayout(SceneObject c, RectF parentRect, in Matrix3x2 parentM, out RectF rect, out Matrix3x2 m)
    {
        var rt = c.GetComponent<RectTransform>();
        if (rt is null)
        {
            rect = parentRect;
            m = RectTransform.NodeMatrix(c, Vector2.Zero) * parentM;
            return;
        }
        m = rt.Compute(parentRect, out rect) * parentM;
        rt.layoutRect = rect;
        rt.toScreen = m;
    }

    public void Draw(DrawContext context)
    {
        RootLayout(out var r, out var m);
        DrawNode(context, SceneObject, r, m);
    }

    private static void DrawNode(DrawContext context, SceneObject o, RectF rect, Matrix3x2 m)
    {
        var comps = o.Components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            if (comp is Graphic g) g.DrawGraphic(context, rect, m);
            else if (comp is RectMask) masked = true;
        }
        if (masked) context.PushClip(RectTransform.ScreenBounds(rect, m));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.GetComponent<Canvas>() is not null) continue;
            ChildLayout(c, rect, m, out var cr, out var cm);
            DrawNode(context, c, cr, cm);
        }
        if (masked) context.PopClip();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICanvasOverlay ov && comps[i].IsActiveAndEnabled) ov.DrawOverlay(context, rect, m);
    }

    /// <summary>Adds every element under <paramref name="screen"/> that takes hits.</summary>
    internal void CollectHits(Vector2 screen, List<HitCandidate> into)
    {
        RootLayout(out var r, out var m);
        int sub = 0;
        HitNode(SceneObject, r, m, screen, null, into, SortKey, ref sub);
    }

    private static void HitNode(SceneObject o, RectF rect, Matrix3x2 m, Vector2 screen, RectF? clip, List<HitCandidate> into, SortKey key, ref int sub)
    {
        sub++;
        var comps = o.Components;
        bool takesHits = false, masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            if (comp is Graphic g && g.RaycastTarget) takesHits = true;
            else if (comp is RectMask) masked = true;
        }
        bool inClip = clip is null || clip.Value.Contains(screen);
        if (takesHits && inClip && Matrix3x2.Invert(m, out var inv) && rect.Contains(Vector2.Transform(screen, inv)))
            into.Add(new HitCandidate(o, key, sub));
        if (masked)
        {
            var b = RectTransform.ScreenBounds(rect, m);
            clip = clip is { } c0 ? c0.Intersect(b) : b;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.GetComponent<Canvas>() is not null) continue;
            ChildLayout(c, rect, m, out var cr, out var cm);
            HitNode(c, cr, cm, screen, clip, into, key, ref sub);
        }
    }

    /// <summary>Every active element that takes hits, with its window rectangle (clipped by masks).</summary>
    internal void CollectHitTestables(List<(SceneObject, RectF)> into)
    {
        RootLayout(out var r, out var m);
        TestableNode(SceneObject, r, m, null, into);
    }

    private static void TestableNode(SceneObject o, RectF rect, Matrix3x2 m, RectF? clip, List<(SceneObject, RectF)> into)
    {
        bool takesHits = false, masked = false;
        foreach (var comp in o.Components)
        {
            if (!comp.IsActiveAndEnabled) continue;
            if (comp is Graphic g && g.RaycastTarget) takesHits = true;
            else if (comp is RectMask) masked = true;
        }
        var b = RectTransform.ScreenBounds(rect, m);
        if (takesHits)
        {
            var shown = clip is { } c1 ? c1.Intersect(b) : b;
            if (shown.Width > 0 && shown.Height > 0) into.Add((o, shown));
        }
        if (masked) clip = clip is { } c0 ? c0.Intersect(b) : b;
        foreach (var c in o.Children)
        {
            if (!c.ActiveSelf || c.GetComponent<Canvas>() is not null) continue;
            ChildLayout(c, rect, m, out var cr, out var cm);
            TestableNode(c, cr, cm, clip, into);
        }
    }
}

/// <summary>A canvas component that draws over its children (an input field's caret).</summary>
public interface ICanvasOverlay
{
    void DrawOverlay(DrawContext context, RectF rect, in Matrix3x2 toScreen);
}
