using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// Holds an object a fixed distance inside the view's right edge at its height, on any window shape, so a
/// control in the corner stays on screen at 4:3 and does not drift into the middle at 21:9.
/// A stand-in for the screen-relative placement of the screens' own controls. Game thread only.
/// </summary>
public sealed class ViewEdgeAnchor : Component
{
    /// <summary>World units from the view's right edge to the object's origin.</summary>
    public float RightMargin = 0.8f;

    private Screen? screen;

    protected override void OnEnable()
    {
        screen = (SceneObject.Scene?.Runtime ?? Runtime.Current).Screen;
        screen.Resized += Resized;
        Place();
    }

    protected override void OnDisable()
    {
        if (screen is not null) screen.Resized -= Resized;
    }

    protected override void Start() => Place();

    private void Resized(int width, int height) => Place();

    private void Place()
    {
        var cam = Camera.MainOf(SceneObject.Scene?.Runtime ?? Runtime.Current);
        if (cam is null) return;
        var p = SceneObject.WorldPosition;
        SceneObject.WorldPosition = new Vector3(cam.ViewRect.XMax - RightMargin, p.Y, p.Z);
    }
}
