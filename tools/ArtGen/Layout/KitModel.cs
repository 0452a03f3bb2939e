namespace Kestrom.ArtGen.Layout;

/// <summary>A point or offset in world units, y up.</summary>
public readonly record struct Vec(float X, float Y)
{
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);

    public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y);
}

public abstract record Collider;

/// <summary>Centre relative to the pad's position.</summary>
public sealed record CircleCollider(Vec Center, float Radius) : Collider;

/// <summary>Centre relative to the pad's position; size is the full width and height.</summary>
public sealed record BoxCollider(Vec Center, Vec Size) : Collider;

/// <summary>The hi-hat's lower cymbal: its sprite, order and the two offsets the pad moves it between.</summary>
public sealed record DownPlate(string Sprite, Vec OffsetClosed, Vec OffsetOpen, int Order);

public sealed record PadEntry(
    string Name, string Sprite, Vec Position, int Order, string Label, Vec LabelOffset, int LabelOrder, Collider Collider, string Clip,
    DownPlate? Down = null, string? OpenClip = null, string? ClosedClip = null);

public sealed record PlacedSprite(string Sprite, Vec Position, string Layer, int Order);

public abstract record Track(string Path, string Property);

/// <summary>Keys of (time, values...) as the manifest writes them.</summary>
public sealed record KeyTrack(string Path, string Property, float[][] Keys) : Track(Path, Property);

public sealed record Clip(string Name, float Length, IReadOnlyList<KeyTrack> Tracks);
