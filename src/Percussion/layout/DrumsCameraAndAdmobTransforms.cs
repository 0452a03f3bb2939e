using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.Utils;

/// <summary>
/// Fits the kit to the screen's shape: on a screen that is not wide enough (width over height at most
/// 1.35, so 4:3 and 5:4) the kit shrinks to 0.9 and moves 0.6 world units to the right, so the hi-hat stays
/// on screen. It runs when the kit's root is created, before any component of the scene starts, so the kit
/// controller records the fitted layout as its start.
/// A desktop window is resizable: when the window's shape crosses the limit later, the same rule is applied
/// again from the scene's placement (narrow: scaled and moved; wide: back as the scene placed it).
/// Sits on the kit's root. Game thread only.
/// </summary>
public class DrumsCameraAndAdmobTransforms : Component
{
    public const float NARROW_ASPECT = 1.35f;
    public const float NARROW_SCALE = 0.9f;
    public const float NARROW_SHIFT_X = 0.6f;

    private Camera? mainCamera;
    private Vector3 newScale;
    private SceneObject? drums;

    // The scene's placement, before any fitting, and the shape the last fitting was for.
    private Vector3 sceneScale;
    private Vector3 scenePosition;
    private bool fittedNarrow;
    private Screen? screen;

    /// <summary>The kit scale chosen by the last fitting.</summary>
    public Vector3 NewScale => newScale;

    /// <summary>Whether the kit is fitted for a narrow screen now.</summary>
    public bool FittedNarrow => fittedNarrow;

    protected override void Awake()
    {
        mainCamera = Camera.MainOf(Runtime);
        drums = SceneObject;
        sceneScale = drums.LocalScale;
        scenePosition = drums.WorldPosition;
        TransformObject();
    }

    protected override void OnEnable()
    {
        screen = Runtime.Screen;
        screen.Resized += ScreenResized;
    }

    protected override void OnDisable()
    {
        if (screen is not null) screen.Resized -= ScreenResized;
    }

    private float Aspect => mainCamera is { IsDestroyed: false } cam ? cam.Aspect : Runtime.Screen.Aspect;

    private static bool IsNarrow(float aspect) => !(aspect > NARROW_ASPECT);

    /// <summary>The fitting: narrow screens get the kit at 0.9, 0.6 units to the right; wide ones keep it.</summary>
    public void TransformObject()
    {
        if (drums is null) return;
        newScale = drums.LocalScale;
        if (!IsNarrow(Aspect)) return;
        newScale = new Vector3(NARROW_SCALE, NARROW_SCALE, NARROW_SCALE);
        drums.WorldPosition += new Vector3(NARROW_SHIFT_X, 0, 0);
        if (drums.LocalScale != newScale) drums.LocalScale = newScale;
        fittedNarrow = true;
    }

    private void ScreenResized(int width, int height)
    {
        if (drums is null) return;
        bool narrow = IsNarrow(Aspect);
        if (narrow == fittedNarrow) return;
        fittedNarrow = narrow;
        if (narrow)
        {
            newScale = new Vector3(NARROW_SCALE, NARROW_SCALE, NARROW_SCALE);
            drums.WorldPosition = scenePosition + new Vector3(NARROW_SHIFT_X, 0, 0);
            drums.LocalScale = newScale;
        }
        else
        {
            newScale = sceneScale;
            drums.WorldPosition = scenePosition;
            drums.LocalScale = sceneScale;
        }
    }
}
