using System.Numerics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Physics;

/// <summary>What a hit test found at a screen position: the front-most hit-testable object, or nothing.</summary>
public readonly record struct HitData(SceneObject? Target, Vector2 ScreenPosition)
{
    public bool HasTarget => Target is not null;

    public static HitData None(Vector2 at) => new(null, at);
}
