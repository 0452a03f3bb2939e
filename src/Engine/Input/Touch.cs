using System.Numerics;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Engine.Input;

/// <summary>
/// One finger (or the mouse, id 0) from down to up: where it began, where it is, what it hit when it
/// began, and who is following it. The input reuses the object for the next touch with the same id, so
/// a tap allocates nothing: hold on to one only while <see cref="IsActive"/>. Game thread only.
/// </summary>
public sealed class Touch
{
    internal readonly List<GestureRecognizer> recognizers = new();

    internal Touch(int id) { Id = id; Pointer = new PointerEventData(id); }

    public int Id { get; }
    public Vector2 StartPosition { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PreviousPosition { get; internal set; }

    /// <summary>Frame clock time when the touch began.</summary>
    public double StartTime { get; internal set; }
    public long StartTimestampNs { get; internal set; }

    /// <summary>The front-most hit-testable object under the touch when it began, or null.</summary>
    public SceneObject? StartHit { get; internal set; }

    public bool IsActive { get; internal set; }

    internal PointerEventData Pointer { get; }
    internal Component? PressHandler;
    internal Component? DragHandler;
    internal bool Dragging;
}
