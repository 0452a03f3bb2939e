namespace Kestrom.Engine.Drawing;

/// <summary>A drawn thing on a named drawing layer, placed again when the runtime's layers are declared.</summary>
internal interface ILayered
{
    void PlaceOnLayer();
}
