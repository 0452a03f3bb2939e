using System.Numerics;
using Kestrom.Engine.Mathematics;

namespace Kestrom.Engine.Animation;

/// <summary>What a track drives on its target object.</summary>
public enum AnimationProperty
{
    /// <summary>Added to the target's local position as it was when the animation first touched it (x, y).</summary>
    PositionOffset,
    /// <summary>Local scale (x, y); z is kept.</summary>
    Scale,
    /// <summary>Local rotation about the view axis, degrees (x).</summary>
    Rotation,
    /// <summary>The colour (r, g, b, a) of the target's sprite renderers and canvas graphics.</summary>
    Color,
    /// <summary>Active when x ≥ 0.5 (stepped, never interpolated).</summary>
    Active,
}

/// <summary>A value at a time, seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>Keyframes of one property of one object, by its path relative to the animated object ("" is
/// the object itself). Values between keys are interpolated linearly; before the first and after the last
/// key they hold.</summary>
public sealed class AnimationTrack
{
    private readonly List<Keyframe> keys = new();

    public AnimationTrack(string path, AnimationProperty property)
    {
        Path = path;
        Property = property;
    }

    public string Path { get; }
    public AnimationProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => keys;

    public AnimationTrack Key(float time, Vector4 value)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > time) i--;
        keys.Insert(i, new Keyframe(time, value));
        return this;
    }

    public AnimationTrack Key(float time, float x) => Key(time, new Vector4(x, 0, 0, 0));
    public AnimationTrack Key(float time, Vector2 v) => Key(time, new Vector4(v, 0, 0));
    public AnimationTrack Key(float time, Color c) => Key(time, new Vector4(c.R, c.G, c.B, c.A));

    public Vector4 Sample(float t)
    {
        if (keys.Count == 0) return Vector4.Zero;
        if (t <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (t >= last.Time) return last.Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            if (Property == AnimationProperty.Active) return a.Value;
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1 : (t - a.Time) / span;
            return Vector4.Lerp(a.Value, b.Value, u);
        }
        return last.Value;
    }

    public float EndTime => keys.Count == 0 ? 0 : keys[^1].Time;
}

/// <summary>A named set of tracks with a length in seconds.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private float? length;

    public AnimationClip(string name) => Name = name;

    public string Name { get; }

    /// <summary>Seconds; by default the time of the last key of any track.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float max = 0;
            foreach (var t in tracks) max = MathF.Max(max, t.EndTime);
            return max;
        }
        set => length = MathF.Max(0, value);
    }

    public bool Loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public AnimationTrack Track(string path, AnimationProperty property)
    {
        var t = new AnimationTrack(path, property);
        tracks.Add(t);
        return t;
    }

    public override string ToString() => $"Clip {Name} ({Length:0.###} s)";
}
