using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Engine.Animation;

/// <summary>
/// Plays keyframed clips on its object and the objects below it. <see cref="Clip"/> is the current clip;
/// <see cref="Play()"/> starts it from the beginning (the first pose applies at once), the clip advances
/// by the frame's duration in the every-frame step, a clip that is not looping stops on its last pose.
/// <see cref="Stop"/> leaves the pose where it is. Game thread only.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationClip> clips = new();
    private readonly Dictionary<string, Target?> targets = new(StringComparer.Ordinal);
    private long playFrame = -1;

    private sealed class Target
    {
        public required SceneObject Object;
        public Vector3 BasePosition;
    }

    public IReadOnlyList<AnimationClip> Clips => clips;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the playing clip.</summary>
    public float Time { get; private set; }

    public Animation AddClip(AnimationClip clip)
    {
        clips.RemoveAll(c => c.Name == clip.Name);
        clips.Add(clip);
        Clip ??= clip;
        return this;
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in clips) if (c.Name == name) return c;
        return null;
    }

    public AnimationClip? this[string name] => GetClip(name);

    protected internal override void Start()
    {
        if (PlayAutomatically && !IsPlaying) Play();
    }

    public bool Play()
    {
        if (Clip is null) return false;
        return Play(Clip);
    }

    /// <summary>Makes the named clip current and plays it; false (and nothing happens) if there is none.</summary>
    public bool Play(string name)
    {
        var c = GetClip(name);
        if (c is null)
        {
            Diagnostics.Logger.Warning($"No animation clip \"{name}\" on {SceneObject?.Path}.");
            return false;
        }
        return Play(c);
    }

    private bool Play(AnimationClip clip)
    {
        Clip = clip;
        Time = 0;
        IsPlaying = true;
        playFrame = SceneObject?.Scene?.Runtime.Clock.FrameCount ?? -1;
        Sample(clip, 0);
        if (clip.Length <= 0 && !clip.Loop) IsPlaying = false;
        return true;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>
    /// The object at <paramref name="path"/> now rests where it stands: later position offsets apply from
    /// its current place. For code that moves an animated part to a new resting place (a hi-hat's lower
    /// cymbal that opens and closes); without it the offsets would pull the part back to its old rest.
    /// </summary>
    public void Rebase(string path)
    {
        // Kept and moved rather than dropped: a hi-hat pedal opens and closes the cymbals many times a
        // minute, and a new target each time would be garbage on the hit path.
        if (targets.TryGetValue(path, out var t) && t is not null && !t.Object.IsDestroyed) t.BasePosition = t.Object.LocalPosition;
        else targets.Remove(path);
    }

    /// <summary>Applies the clip's pose at <paramref name="time"/> seconds.</summary>
    public void Sample(AnimationClip clip, float time)
    {
        var tracks = clip.Tracks;
        for (int ti = 0; ti < tracks.Count; ti++) // by index: an interface enumerator per frame is garbage
        {
            var track = tracks[ti];
            var t = Resolve(track.Path);
            if (t is null) continue;
            var v = track.Sample(time);
            var o = t.Object;
            switch (track.Property)
            {
                case AnimationProperty.PositionOffset:
                    o.LocalPosition = new Vector3(t.BasePosition.X + v.X, t.BasePosition.Y + v.Y, o.LocalPosition.Z);
                    break;
                case AnimationProperty.Scale:
                    o.LocalScale = new Vector3(v.X, v.Y, o.LocalScale.Z);
                    break;
                case AnimationProperty.Rotation:
                    o.LocalRotation = v.X;
                    break;
                case AnimationProperty.Color:
                    var c = new Color(v.X, v.Y, v.Z, v.W);
                    var comps = o.Components;
                    for (int ci = 0; ci < comps.Count; ci++)
                    {
                        if (comps[ci] is SpriteRenderer sr) sr.Color = c;
                        else if (comps[ci] is Graphic g) g.Color = c;
                    }
                    break;
                case AnimationProperty.Active:
                    o.SetActive(v.X >= 0.5f);
                    break;
            }
        }
    }

    private Target? Resolve(string path)
    {
        if (targets.TryGetValue(path, out var t) && t is not null && !t.Object.IsDestroyed) return t;
        var o = string.IsNullOrEmpty(path) ? SceneObject : SceneObject.Find(path);
        t = o is null ? null : new Target { Object = o, BasePosition = o.LocalPosition };
        targets[path] = t;
        return t;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip is null) return;
        var rt = SceneObject.Scene?.Runtime;
        if (rt is null || rt.Clock.FrameCount == playFrame) return; // started this frame: the first pose stays a frame
        Time += (float)rt.Clock.DeltaTime;
        float len = Clip.Length;
        if (Time >= len)
        {
            if (Clip.Loop && len > 0) Time %= len;
            else
            {
                Time = len;
                Sample(Clip, len);
                IsPlaying = false;
                return;
            }
        }
        Sample(Clip, Time);
    }
}
