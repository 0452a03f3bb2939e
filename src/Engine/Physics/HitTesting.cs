using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Physics;

/// <summary>
/// Hit testing of a window position, front to back, over 2D colliders (placed by the drawing layer and
/// order of the sprite that shows their object, else by depth) and canvas elements that take pointer
/// hits (canvases on higher layers are in front; inside a canvas, later elements are in front).
/// Game thread only.
/// </summary>
public static class HitTesting
{
    [ThreadStatic] private static List<HitCandidate>? scratch;

    /// <summary>The front-most hit-testable object under <paramref name="screen"/>, or nothing.</summary>
    public static HitData HitTest(Runtime runtime, Vector2 screen)
    {
        var list = scratch ??= new List<HitCandidate>();
        list.Clear();
        Collect(runtime, screen, list);
        if (list.Count == 0) return HitData.None(screen);
        var best = list[0];
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            // Equal places: a child drawn with its parent's sprite sits on top of the parent.
            if (c.InFrontOf(best) || (!best.InFrontOf(c) && IsBelow(c.Target, best.Target))) best = c;
        }
        list.Clear();
        return new HitData(best.Target, screen);
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Every hit-testable object under the point, front to back.</summary>
    public static List<HitCandidate> HitTestAll(Runtime runtime, Vector2 screen)
    {
        var list = new List<HitCandidate>();
        Collect(runtime, screen, list);
        list.Sort((a, b) => a.InFrontOf(b) ? -1 : b.InFrontOf(a) ? 1 : 0);
        return list;
    }

    private static void Collect(Runtime runtime, Vector2 screen, List<HitCandidate> into)
    {
        var world = DrawingWorld.Of(runtime);
        var cam = Camera.MainOf(runtime);
        if (cam is not null)
        {
            var p = cam.ScreenToWorld(screen);
            var colliders = world.Colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.IsActiveAndEnabled || !c.OverlapPoint(p)) continue;
                into.Add(new HitCandidate(c.SceneObject, KeyOf(c.SceneObject), 0));
            }
        }
        var canvases = world.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) canvases[i].CollectHits(screen, into);
    }

    /// <summary>Where an object with a collider sits front to back: by its own sprite; else on the layer and
    /// order of the first sprite below it (a pad's picture on a child) at its own depth; else by depth alone.</summary>
    public static SortKey KeyOf(SceneObject obj)
    {
        var sr = obj.GetComponent<SpriteRenderer>();
        if (sr is not null && sr.IsActiveAndEnabled) return sr.SortKey;
        sr = FirstSpriteBelow(obj);
        if (sr is not null) return sr.SortKey with { Depth = obj.WorldDepth };
        return new SortKey(0, 0, obj.WorldDepth, 0);
    }

    // Runs for every collider under every touch: a plain walk, where the scene's iterator lookups would
    // leave garbage behind at each hit.
    private static SpriteRenderer? FirstSpriteBelow(SceneObject o)
    {
        if (!o.ActiveSelf) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer { IsDestroyed: false } sr) return sr;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstSpriteBelow(children[i]) is { } found) return found;
        return null;
    }

    /// <summary>Every active hit-testable object with its bounding rectangle in window pixels (layout dumps).</summary>
    public static List<(SceneObject Target, RectF Screen)> HitTestables(Runtime runtime)
    {
        var result = new List<(SceneObject, RectF)>();
        var world = DrawingWorld.Of(runtime);
        var cam = Camera.MainOf(runtime);
        if (cam is not null)
        {
            var m = cam.WorldToScreenMatrix;
            foreach (var c in world.Colliders)
            {
                if (!c.IsActiveAndEnabled) continue;
                var b = c.WorldBounds;
                result.Add((c.SceneObject, RectF.Bounds(Vector2.Transform(b.Min, m), Vector2.Transform(b.Max, m),
                    Vector2.Transform(new Vector2(b.XMin, b.YMax), m), Vector2.Transform(new Vector2(b.XMax, b.YMin), m))));
            }
        }
        foreach (var canvas in world.Canvases)
            if (canvas.IsActiveAndEnabled) canvas.CollectHitTestables(result);
        return result;
    }
}
