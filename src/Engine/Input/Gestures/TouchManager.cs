using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Input.Gestures;

/// <summary>
/// The gesture system's presence in a scene: makes sure the runtime's <see cref="Input"/> runs, which
/// hands touches to the recognisers. Recognisers work without it too (the input installs itself on first
/// use); scenes that set the gesture system up explicitly carry it.
/// </summary>
public sealed class TouchManager : Component
{
    protected internal override void Awake()
    {
        if (SceneObject.Scene?.Runtime is { } rt) Input.Install(rt);
    }
}

/// <summary>The standard input source (mouse, touch screen, keyboard as the host delivers them).
/// The host feeds <see cref="Input"/> directly; this marks the source as set up.</summary>
public sealed class StandardInput : Component
{
}

/// <summary>Marks a camera as hit-testing 2D colliders for the gesture recognisers. Hit testing always
/// covers the main camera's colliders; the marker records that a scene asked for it.</summary>
public sealed class HitTestLayer2D : Component
{
}
