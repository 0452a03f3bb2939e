using Kestrom.Engine.Scene;

namespace Kestrom.Engine.UI;

/// <summary>Clips the object's children (drawing and touches) to its rectangle: a scroll view's viewport.</summary>
public sealed class RectMask : Component
{
}
