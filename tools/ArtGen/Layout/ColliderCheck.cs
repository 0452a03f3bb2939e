/*
 * Compares each pair of pads once, measures by sampling how much of their colliders coincides, and
 * yields one line of text per pair that shares any area. Bounds narrows the search to a rectangle
 * and Contains decides each sample, so both switches must cover the same collider types. Being an
 * iterator, Overlaps does no work until its result is enumerated.
 */
namespace Kestrom.ArtGen.Layout;

/// <summary>Reports pads whose colliders overlap, so a click meant for one cannot land on the other unnoticed.</summary>
public static class ColliderCheck
{
    private const float Step = 0.01f;

    public static IEnumerable<string> Overlaps(IReadOnlyList<PadEntry> pads)
    {
        for (int i = 0; i < pads.Count; i++)
        {
            for (int j = i + 1; j < pads.Count; j++)
            {
                float area = OverlapArea(pads[i], pads[j]);
                if (area > 0f)
                {
                    // The higher Order counts as the front pad; on a tie the one listed earlier is
                    // named.
                    var front = pads[i].Order >= pads[j].Order ? pads[i] : pads[j];
                    yield return $"overlap {pads[i].Name} / {pads[j].Name}: {area:0.###} square units (front: {front.Name})";
                }
            }
        }
    }

    /// <summary>Shared area, by sampling a fine grid over the intersection of the two bounding boxes.</summary>
    private static float OverlapArea(PadEntry a, PadEntry b)
    {
        var (al, ab, ar, at) = Bounds(a);
        var (bl, bb, br, bt) = Bounds(b);
        // Boxes that do not meet give left >= right or bottom >= top, so no sample is taken and
        // the area is 0.
        float left = MathF.Max(al, bl), right = MathF.Min(ar, br), bottom = MathF.Max(ab, bb), top = MathF.Min(at, bt);
        int hits = 0;
        for (float x = left + Step / 2; x < right; x += Step)
        {
            for (float y = bottom + Step / 2; y < top; y += Step)
            {
                if (Contains(a, x, y) && Contains(b, x, y))
                {
                    hits++;
                }
            }
        }

        // Each hit stands for one cell of 0.01 by 0.01, so 250 hits give 0.025 square units. An
        // intersection narrower than half a step holds no sample and counts as 0.
        return hits * Step * Step;
    }

    public static bool Contains(PadEntry p, float x, float y) => p.Collider switch
    {
        CircleCollider c => Square(x - p.Position.X - c.Center.X) + Square(y - p.Position.Y - c.Center.Y) <= c.Radius * c.Radius,
        BoxCollider b => MathF.Abs(x - p.Position.X - b.Center.X) <= b.Size.X / 2 && MathF.Abs(y - p.Position.Y - b.Center.Y) <= b.Size.Y / 2,
        _ => throw new InvalidOperationException("Unknown collider."),
    };

    private static float Square(float v) => v * v;

    private static (float Left, float Bottom, float Right, float Top) Bounds(PadEntry p) => p.Collider switch
    {
        CircleCollider c => (p.Position.X + c.Center.X - c.Radius, p.Position.Y + c.Center.Y - c.Radius,
            p.Position.X + c.Center.X + c.Radius, p.Position.Y + c.Center.Y + c.Radius),
        BoxCollider b => (p.Position.X + b.Center.X - b.Size.X / 2, p.Position.Y + b.Center.Y - b.Size.Y / 2,
            p.Position.X + b.Center.X + b.Size.X / 2, p.Position.Y + b.Center.Y + b.Size.Y / 2),
        _ => throw new InvalidOperationException("Unknown collider."),
    };
}
