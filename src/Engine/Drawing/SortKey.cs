namespace Kestrom.Engine.Drawing;

/// <summary>
/// Where a drawn (or hit-testable) thing sits front to back: drawing layer, order inside the layer, depth
/// (larger z further back) and a sequence number that keeps equal keys in a stable order. Ascending keys
/// are back to front.
/// </summary>
public readonly record struct SortKey(int Layer, int Order, float Depth, long Sequence) : IComparable<SortKey>
{
    public int CompareTo(SortKey other)
    {
        if (Layer != other.Layer) return Layer.CompareTo(other.Layer);
        if (Order != other.Order) return Order.CompareTo(other.Order);
        if (Depth != other.Depth) return other.Depth.CompareTo(Depth);
        return Sequence.CompareTo(other.Sequence);
    }

    public static bool operator <(SortKey a, SortKey b) => a.CompareTo(b) < 0;
    public static bool operator >(SortKey a, SortKey b) => a.CompareTo(b) > 0;
    public static bool operator <=(SortKey a, SortKey b) => a.CompareTo(b) <= 0;
    public static bool operator >=(SortKey a, SortKey b) => a.CompareTo(b) >= 0;
}
