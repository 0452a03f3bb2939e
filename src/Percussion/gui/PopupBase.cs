using System.Collections;
using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Percussion.Kit;
using Animation = Kestrom.Engine.Animation.Animation;

namespace Kestrom.Percussion.Popups;

/// <summary>
/// The common base of the modal popups. The content child "FullScreenPopup" shows and hides with the clips
/// "showDefaultPopup" and "hideDefaultPopup" of its animation component, while the sprite of the child
/// "Background" fades in to its scene colour and out to clear over the same times. <see cref="IsActive"/>
/// is true from <see cref="Show"/> until the hide clip has finished.
/// Showing again while a hide is under way cancels the hide (and hiding cancels a fade-in still running),
/// so a popup reopened quickly stays up instead of being taken down by the earlier hide.
/// While <see cref="IsActive"/> the popup covers the kit (<see cref="KitCovers"/>): the keys play no pad, and
/// the backdrop's collider takes the touches meant for the pads under it.
/// </summary>
public class PopupBase : Component
{
    private const string hideAnimationName = "hideDefaultPopup";
    private const string showAnimationName = "showDefaultPopup";

    private static readonly Color clear = new(0, 0, 0, 0);

    private Color baseBackgroundColor;
    protected bool isActive;
    private SceneObject? fullScreenPopup;
    private SpriteRenderer? backgroundSprite;
    private Animation? popupAnimation;

    private Routine? hideRoutine, fadeInRoutine, fadeOutRoutine;

    public bool IsActive { get => isActive; set => SetActiveState(value); }

    /// <summary>Whether the popup is on its way down (<see cref="Hide"/> called, its clip still running).</summary>
    public bool IsHiding => hideRoutine is not null;

    /// <summary>Whether the popup is up and still: shown, its show clip over, not on its way down (where a player's
    /// click lands on what the popup shows).</summary>
    public bool IsUp => isActive && hideRoutine is null && PopupAnimation is not { IsPlaying: true };

    protected SceneObject? FullScreenPopup => fullScreenPopup ??= SceneObject.Find("FullScreenPopup");

    private SpriteRenderer? BackgroundSprite => backgroundSprite ??= SceneObject.Find("Background")?.GetComponent<SpriteRenderer>();

    private Animation? PopupAnimation => popupAnimation ??= FullScreenPopup?.GetComponent<Animation>();

    private float timeShowAnimation => PopupAnimation?.GetClip(showAnimationName)?.Length ?? 0f;

    private float timeHideAnimation => PopupAnimation?.GetClip(hideAnimationName)?.Length ?? 0f;

    protected override void Awake()
    {
        if (Camera.Main is { } cam)
        {
            var p = cam.SceneObject.WorldPosition;
            var own = SceneObject.WorldPosition;
            SceneObject.WorldPosition = new Vector3(p.X, p.Y, own.Z);
        }
        baseBackgroundColor = BackgroundSprite?.Color ?? clear;
    }

    public void Show()
    {
        Stop(ref hideRoutine);
        Stop(ref fadeOutRoutine);
        FullScreenPopup?.SetActive(true);
        SetActiveState(true);
        PopupAnimation?.Play(showAnimationName);
        Stop(ref fadeInRoutine);
        fadeInRoutine = StartRoutine(FadeIn());
    }

    public void Hide()
    {
        Stop(ref fadeInRoutine);
        Stop(ref hideRoutine);
        Stop(ref fadeOutRoutine);
        hideRoutine = StartRoutine(HideAnimation());
        fadeOutRoutine = StartRoutine(FadeOut());
    }

    /// <summary>Sets <see cref="isActive"/> and the kit's cover with it; a subclass whose popup is shown by
    /// the scene (not by <see cref="Show"/>) marks itself up through this.</summary>
    protected void SetActiveState(bool value)
    {
        isActive = value;
        KitCovers.Of(Runtime).Set(this, value);
    }

    // A popup taken out of the scene (its object hidden for good, or destroyed) covers nothing any more.
    protected override void OnDisable()
    {
        if (SceneObject.Scene?.Runtime is { } runtime) KitCovers.Of(runtime).Uncover(this);
    }

    protected override void OnEnable()
    {
        if (isActive && SceneObject.Scene?.Runtime is { } runtime) KitCovers.Of(runtime).Cover(this);
    }

    private void Stop(ref Routine? r)
    {
        if (r is not null) StopRoutine(r);
        r = null;
    }

    private IEnumerator HideAnimation()
    {
        PopupAnimation?.Play(hideAnimationName);
        yield return new WaitForSeconds(timeHideAnimation);
        FullScreenPopup?.SetActive(false);
        SetActiveState(false);
        hideRoutine = null;
    }

    private IEnumerator FadeIn()
    {
        float duration = timeShowAnimation, elapsed = 0;
        var bg = BackgroundSprite;
        if (bg is null) yield break;
        bg.SceneObject.SetActive(true);
        bg.Color = clear;
        var clock = SceneObject.Scene!.Runtime.Clock;
        while (elapsed < duration)
        {
            bg.Color = Lerp(bg.Color, baseBackgroundColor, elapsed / duration);
            elapsed += (float)clock.DeltaTime;
            yield return null;
        }
        bg.Color = baseBackgroundColor;
        fadeInRoutine = null;
    }

    private IEnumerator FadeOut()
    {
        float duration = timeHideAnimation, elapsed = 0;
        var bg = BackgroundSprite;
        if (bg is null) yield break;
        bg.Color = baseBackgroundColor;
        var clock = SceneObject.Scene!.Runtime.Clock;
        while (elapsed < duration)
        {
            bg.Color = Lerp(bg.Color, clear, elapsed / duration);
            elapsed += (float)clock.DeltaTime;
            yield return null;
        }
        bg.Color = clear;
        bg.SceneObject.SetActive(false);
        fadeOutRoutine = null;
    }

    private static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));
}
