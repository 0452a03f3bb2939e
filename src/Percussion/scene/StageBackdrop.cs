using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// Keeps the stage picture covering the view: it is wide enough for 21:9; a wider window stretches it
/// sideways instead of showing black edges. Game thread only.
/// </summary>
public sealed class StageBackdrop : Component
{
    private SpriteRenderer? picture;
    private Screen? screen;

    protected override void Awake() => picture = GetComponent<SpriteRenderer>();

    protected override void OnEnable()
    {
        screen = Runtime.Screen;
        screen.Resized += Resized;
        Fit();
    }

    protected override void OnDisable()
    {
        if (screen is not null) screen.Resized -= Resized;
    }

    protected override void Start() => Fit(); // the camera may have changed its size since (very wide screens)

    private void Resized(int width, int height) => Fit();

    private void Fit()
    {
        if (picture?.Sprite is not { } sprite) return;
        var cam = Camera.MainOf(Runtime);
        if (cam is null) return;
        var size = sprite.Size;
        float w = cam.ViewWidth, h = cam.ViewHeight;
        picture.Size = w > size.X || h > size.Y ? new Vector2(MathF.Max(w, size.X), MathF.Max(h, size.Y)) : null;
    }
}
