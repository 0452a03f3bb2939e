using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Physics;

/// <summary>An object under a point, with where it sits front to back. <see cref="Sub"/> orders the
/// elements of one canvas (later in the tree is in front).</summary>
public readonly record struct HitCandidate(SceneObject Target, SortKey Key, int Sub)
{
    /// <summary>True when this one is in front of <paramref name="other"/>.</summary>
    public bool InFrontOf(HitCandidate other)
    {
        int c = Key.CompareTo(other.Key);
        return c != 0 ? c > 0 : Sub > other.Sub;
    }
}
