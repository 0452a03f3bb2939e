using System.Collections;
using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Screens.Splash;

namespace Kestrom.Percussion.Screens.Splash;

/// <summary>
/// The cover shown while the application starts: held for <see cref="HoldSeconds"/>, then handed to the
/// advertising layer, which calls <see cref="AfterSplash"/> when it is done. The splash does not wait on
/// that layer for ever: if it has not called back within <see cref="OwnTimeoutSeconds"/>, the splash goes
/// by itself. While it shows it covers the kit (<see cref="KitCovers"/>). Game thread only.
/// </summary>
public class SplashController : Component
{
    public const float HoldSeconds = 3f;
    public const float AdsMaxWaitSeconds = 6f;
    public const float OwnTimeoutSeconds = 3f;

    private SceneObject? container;
    private bool finished;

    public SceneObject? Container => container ??= SceneObject.Find(SplashPaths.Container);

    /// <summary>Whether the splash still covers the kit.</summary>
    public bool Showing => !finished && Container is { ActiveSelf: true };

    private KitCovers Covers => KitCovers.Of(Runtime);

    protected override void Awake()
    {
        // There is no scene editor on the desktop: the splash always runs.
        Container?.SetActive(true);
        Covers.Cover(this);
        StartRoutine(SplashRoutine());
    }

    protected override void OnDisable() => Covers.Uncover(this);

    private IEnumerator SplashRoutine()
    {
        yield return new WaitForSeconds(HoldSeconds);
        AdsManager.Instance.SplashScreenInit(AfterSplash, AdsMaxWaitSeconds, true, 0f);
        if (finished) yield break;
        yield return new WaitForSeconds(OwnTimeoutSeconds);
        if (finished) yield break;
        Log.LogW($"The advertising layer has not answered {OwnTimeoutSeconds:0} s after the splash asked it; the splash closes by itself.");
        AfterSplash();
    }

    /// <summary>Shows the banner and takes the splash down. Only the first call acts: the layer's own
    /// answer and the splash's time-out may both arrive.</summary>
    public void AfterSplash()
    {
        if (finished) return;
        finished = true;
        AdsManager.Instance.ShowBanner();
        Container?.SetActive(false);
        Covers.Uncover(this);
    }
}
