using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Physics;

/// <summary>
/// A button driven by the press, release and pan recognisers on its own object. A click is a press that
/// began on the button's own collider, then a release over any object, with no pan in between: a drag that
/// starts on a button (to scroll a list, say) cancels its click. The pan recogniser is switched off from the
/// first pan report until the release, so one drag reports one move.
/// </summary>
public class UIButtonClick : UIBaseButton
{
    protected PressGesture? pressGesture;
    protected ReleaseGesture? releaseGesture;
    protected TransformGesture? panGesture;
    protected bool wasPanned;

    protected override void Awake()
    {
        pressGesture = GetComponent<PressGesture>();
        releaseGesture = GetComponent<ReleaseGesture>();
        panGesture = GetComponent<TransformGesture>();
        if (pressGesture is not null) pressGesture.IgnoreChildren = true;
        if (releaseGesture is not null) releaseGesture.IgnoreChildren = true;
        if (pressGesture is null || releaseGesture is null || panGesture is null)
            Logger.Warning($"{GetType().Name} {Name} lacks a press, release or pan recogniser: it takes no clicks.");
    }

    protected override void OnEnable()
    {
        if (pressGesture is not null) pressGesture.Pressed += PressGesture_Pressed;
        if (releaseGesture is not null) releaseGesture.Released += ReleaseGesture_Released;
        if (panGesture is not null) panGesture.Transformed += PanGesture_Transformed;
    }

    protected override void OnDisable()
    {
        if (pressGesture is not null) pressGesture.Pressed -= PressGesture_Pressed;
        if (releaseGesture is not null) releaseGesture.Released -= ReleaseGesture_Released;
        if (panGesture is not null) panGesture.Transformed -= PanGesture_Transformed;
    }

    private void PressGesture_Pressed(object? sender, EventArgs e)
    {
        var hit = pressGesture!.GetScreenPositionHitData();
        if (hit.HasTarget) TouchDown(hit);
    }

    private void PanGesture_Transformed(object? sender, EventArgs e)
    {
        var hit = panGesture!.GetScreenPositionHitData();
        if (hit.HasTarget) TouchMove(hit);
    }

    private void ReleaseGesture_Released(object? sender, EventArgs e)
    {
        var hit = releaseGesture!.GetScreenPositionHitData();
        if (hit.HasTarget) TouchUp(hit);
        else OutOfButtonTouchUp();
    }

    public override void TouchDown(HitData hit) => wasPanned = false;

    public override void TouchMove(HitData hit)
    {
        wasPanned = true;
        if (panGesture is not null) panGesture.Enabled = false;
    }

    public override void TouchUp(HitData hit)
    {
        if (panGesture is not null) panGesture.Enabled = true;
        if (!wasPanned) ButtonClick();
    }

    /// <summary>The release was over no object: no click.</summary>
    public virtual void OutOfButtonTouchUp()
    {
        if (panGesture is not null) panGesture.Enabled = true;
    }
}
