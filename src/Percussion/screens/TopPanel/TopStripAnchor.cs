using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Screens.TopPanel;

/// <summary>
/// Holds the top panel against the view's top edge on any window shape, stretches its backdrop across the
/// view's width, and keeps one item (the mode indicator) a fixed distance inside the left edge, so the strip
/// neither leaves the screen at 4:3 nor leaves gaps at 21:9. Game thread only.
/// </summary>
public sealed class TopStripAnchor : Component
{
    public SpriteRenderer? Backdrop;
    public float Height = 1.25f;

    /// <summary>Path of the child held inside the left edge, or null.</summary>
    public string? LeftItem;

    /// <summary>World units from the view's left edge to that child's origin.</summary>
    public float LeftMargin = 1.4f;

    private Screen? screen;
    private int cameraVersion = -1;

    protected override void OnEnable()
    {
        screen = Runtime.Screen;
        screen.Resized += Resized;
        Place();
    }

    protected override void OnDisable()
    {
        if (screen is not null) screen.Resized -= Resized;
    }

    protected override void Start() => Place();

    // The game manager may change the camera's size after a resize (the view narrows on very wide
    // windows); follow it whenever it moves.
    protected override void LateUpdate()
    {
        var cam = Camera.MainOf(Runtime);
        if (cam is null) return;
        int version = HashCode.Combine(cam.OrthographicSize, cam.Aspect, cam.SceneObject.TransformVersion);
        if (version != cameraVersion) Place();
    }

    private void Resized(int width, int height) => Place();

    private void Place()
    {
        var cam = Camera.MainOf(Runtime);
        if (cam is null) return;
        cameraVersion = HashCode.Combine(cam.OrthographicSize, cam.Aspect, cam.SceneObject.TransformVersion);
        var view = cam.ViewRect;
        var p = SceneObject.WorldPosition;
        SceneObject.WorldPosition = new Vector3(view.Center.X, view.YMax - Height / 2f, p.Z);
        if (Backdrop is not null) Backdrop.Size = new Vector2(view.Width + 0.1f, Height);
        if (LeftItem is not null && SceneObject.Find(LeftItem) is { } item)
        {
            var ip = item.WorldPosition;
            item.WorldPosition = new Vector3(view.XMin + LeftMargin, ip.Y, ip.Z);
        }
    }
}
