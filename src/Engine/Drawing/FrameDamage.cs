using System.Numerics;
using System.Runtime.InteropServices;
using Kestrom.Engine.Mathematics;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// Which parts of the window a new draw list changes against the one last drawn, so that a backend keeping
/// the last frame's pixels redraws only those parts. A light that drifts a few pixels changes its own
/// bounds, old and new, and nothing else: redrawing the whole window for it cost a software renderer
/// 15 ms a step.
/// <para>
/// The rule that keeps it exact: a command of the new list that equals one of the old list (same quad,
/// picture at the same version, tint and clip), with every such pair in the same order in both lists,
/// paints the same pixels as before wherever no other command changed. So the damage is the bounds of
/// every command without such a partner, in the old list and the new. Commands that stayed but swapped
/// places lose their partner and are damaged too. A new size, pixel density, background or view (the
/// camera moved or zoomed) damages the whole frame, as does the first list and one after <see cref="Forget"/>.
/// </para>
/// Allocates only when a frame has more commands than any before it. Game thread only.
/// </summary>
public sealed class FrameDamage
{
    /// <summary>Damage beyond this share of the window is drawn as one whole frame: clipped passes over most
    /// of the window cost more than one pass over all of it.</summary>
    public const float WholeFrameShare = 0.6f;

    /// <summary>Separate rectangles kept at most before they are merged into their bounds.</summary>
    public const int MaxRects = 12;

    // Pixels added around each command's bounds: linear filtering and the software renderer's rounding
    // of a quad to whole pixels may touch a pixel beyond the exact bounds.
    private const int Margin = 2;

    // Pixels of area a merge may add beyond the two rectangles' own: one pass over a little more area costs
    // less than a second pass over the draw list.
    private const long MergeSlack = 2048;

    // What drawing the union of two parts costs beyond drawing each: parts may overlap, and an overlap is
    // drawn twice when they stay apart.
    private static long Waste(PixelRect a, PixelRect b) => a.Union(b).Area - a.Area - b.Area;

    private DrawCommand[] old = new DrawCommand[1024];
    private int[] oldHash = new int[1024];
    private int[] oldVersion = new int[1024];
    private bool[] oldMatched = new bool[1024];
    private long[] sorted = new long[1024]; // hash << 32 | index: the old commands grouped by hash, in order
    private int oldCount = -1;
    private int width, height;
    private float density;
    private Color background;
    private Matrix3x2 view;

    private readonly List<PixelRect> rects = new(MaxRects + 1);

    /// <summary>Whether the whole frame must be drawn.</summary>
    public bool Whole { get; private set; }

    /// <summary>The changed parts when not <see cref="Whole"/>, in window pixels, not overlapping one another
    /// by more than their merge left; empty when nothing changed.</summary>
    public IReadOnlyList<PixelRect> Rects => rects;

    /// <summary>Whether anything needs drawing.</summary>
    public bool Any => Whole || rects.Count > 0;

    /// <summary>Works out the damage of <paramref name="list"/> against the list last remembered.</summary>
    public void Compare(DrawList list)
    {
        rects.Clear();
        Whole = oldCount < 0 || list.Width != width || list.Height != height || list.PixelDensity != density
            || list.Background != background || list.View != view;
        if (Whole) return;

        var cmds = list.Commands;
        Array.Clear(oldMatched, 0, oldCount);
        int last = -1;
        for (int j = 0; j < cmds.Length; j++)
        {
            ref readonly var c = ref cmds[j];
            int i = Partner(c, Hash(c), last);
            if (i >= 0 && VersionOf(list.Textures, c.TextureId) == oldVersion[i])
            {
                oldMatched[i] = true;
                last = i;
                continue;
            }
            Add(c);
        }
        for (int i = 0; i < oldCount; i++)
            if (!oldMatched[i]) Add(old[i]);
        if (Whole) rects.Clear();
    }

    /// <summary>Remembers <paramref name="list"/> as the frame now drawn.</summary>
    public void Remember(DrawList list)
    {
        var cmds = list.Commands;
        int n = cmds.Length;
        if (old.Length < n)
        {
            int size = n * 2;
            old = new DrawCommand[size];
            oldHash = new int[size];
            oldVersion = new int[size];
            oldMatched = new bool[size];
            sorted = new long[size];
        }
        cmds.CopyTo(old);
        for (int i = 0; i < n; i++)
        {
            oldHash[i] = Hash(cmds[i]);
            oldVersion[i] = VersionOf(list.Textures, cmds[i].TextureId);
            sorted[i] = ((long)oldHash[i] << 32) | (uint)i;
        }
        Array.Sort(sorted, 0, n);
        oldCount = n;
        width = list.Width;
        height = list.Height;
        density = list.PixelDensity;
        background = list.Background;
        view = list.View;
    }

    /// <summary>Forgets the frame, so the next one is drawn whole (the backend lost its pixels).</summary>
    public void Forget() => oldCount = -1;

    // The first old command equal to c after index `after`: the old commands with c's hash sit together in
    // `sorted`, in index order, so a binary search finds the first of them past `after`.
    private int Partner(in DrawCommand c, int hash, int after)
    {
        long key = ((long)hash << 32) | (uint)(after + 1);
        int lo = 0, hi = oldCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < key) lo = mid + 1; else hi = mid;
        }
        for (; lo < oldCount && (int)(sorted[lo] >> 32) == hash; lo++)
        {
            int i = (int)sorted[lo];
            if (!oldMatched[i] && Same(old[i], c)) return i;
        }
        return -1;
    }

    private void Add(in DrawCommand c)
    {
        if (Whole) return;
        var b = c.Bounds;
        if (c.HasClip) b = b.Intersect(c.Clip);
        int x0 = Math.Max(0, (int)MathF.Floor(b.XMin) - Margin), y0 = Math.Max(0, (int)MathF.Floor(b.YMin) - Margin);
        int x1 = Math.Min(width, (int)MathF.Ceiling(b.XMax) + Margin), y1 = Math.Min(height, (int)MathF.Ceiling(b.YMax) + Margin);
        if (x1 <= x0 || y1 <= y0 || b.Width <= 0 || b.Height <= 0) return;
        var r = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        // Merged with every rectangle whose union costs no more than drawing both, repeatedly, since the
        // merged one may now pay off with others.
        for (int k = 0; k < rects.Count; k++)
        {
            if (Waste(rects[k], r) > MergeSlack) continue;
            r = rects[k].Union(r);
            rects.RemoveAt(k);
            k = -1;
        }
        rects.Add(r);
        // Too many: the pair whose union wastes least becomes one, until few enough remain.
        while (rects.Count > MaxRects)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    long w = Waste(rects[i], rects[j]);
                    if (w < best) { best = w; bi = i; bj = j; }
                }
            var u = rects[bi].Union(rects[bj]);
            rects.RemoveAt(bj);
            rects[bi] = u;
        }
        long area = 0;
        foreach (var q in rects) area += q.Area;
        if (area > WholeFrameShare * width * height) Whole = true;
    }

    private static int Hash(in DrawCommand c) => HashCodeOf(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCommand>(in c)));

    private static int HashCodeOf(ReadOnlySpan<byte> bytes)
    {
        var h = new HashCode();
        h.AddBytes(bytes);
        return h.ToHashCode();
    }

    // Byte equality, as the backend would see it: DrawList.Add zeroes each command, padding included.
    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCommand>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCommand>(in b)));

    // Id 0 is flat white, never changed; a texture the cache no longer knows counts as changed.
    private static int VersionOf(TextureCache? textures, int id) => id == 0 ? 0 : textures?.Find(id)?.Version ?? int.MinValue;
}
