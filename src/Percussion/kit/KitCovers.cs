using Kestrom.Engine;

namespace Kestrom.Percussion.Kit;

/// <summary>
/// What covers the kit right now: the splash, each popup while it is up, later the side panels. Each cover
/// registers itself while shown and withdraws when it goes, so the keyboard plays no pad while any of them
/// is up, and one cover going away never gives the keys back while another still holds them.
/// One per runtime; game thread only.
/// </summary>
public sealed class KitCovers
{
    private readonly HashSet<object> covers = new(ReferenceEqualityComparer.Instance);

    public static KitCovers Of(Runtime runtime)
    {
        return runtime.ServiceOrAdd(_ => new KitCovers());
    }

    /// <summary>Whether anything covers the kit.</summary>
    public bool Covered => covers.Count > 0;

    /// <summary>How many covers are up.</summary>
    public int Count => covers.Count;

    public bool Holds(object cover) => covers.Contains(cover);

    /// <summary>Registers <paramref name="cover"/> as shown; again while shown changes nothing.</summary>
    public void Cover(object cover) => covers.Add(cover);

    /// <summary>Withdraws <paramref name="cover"/>; one that was not up changes nothing.</summary>
    public void Uncover(object cover) => covers.Remove(cover);

    /// <summary>Covers or withdraws <paramref name="cover"/>.</summary>
    public void Set(object cover, bool shown)
    {
        if (shown) Cover(cover);
        else Uncover(cover);
    }
}
