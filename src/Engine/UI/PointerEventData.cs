using System.Numerics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.UI;

/// <summary>A pointer's state as handed to canvas widgets (one object per touch, reused).</summary>
public sealed class PointerEventData
{
    public PointerEventData(int touchId) => TouchId = touchId;

    public int TouchId { get; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>What the pointer hit when it went down.</summary>
    public SceneObject? PressTarget { get; internal set; }

    public long TimestampNs { get; internal set; }
}

/// <summary>Receives the pointer going down on it (or on a child without a handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Receives the pointer going up after it went down on it.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Receives drags that start on it (or on a child without a drag handler of its own).</summary>
public interface IDragHandler
{
    /// <summary>False: the drag begins with the first movement, not after the usual threshold (sliders).</summary>
    bool UseDragThreshold => true;
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

/// <summary>Receives the mouse wheel over it.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
