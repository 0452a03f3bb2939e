using Kestrom.Engine;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>
/// What a link button asks of a release before it opens anything. A button's click is a press on it and a
/// release anywhere; a link leaves the game for a browser, so it opens only when the finger also lifts on
/// the button itself (or on a part of it): sliding off a link is the way to change one's mind.
/// </summary>
internal static class LinkRelease
{
    /// <summary>True when the release the recogniser reports landed on <paramref name="button"/> or under it.</summary>
    public static bool LandsOn(ReleaseGesture release, SceneObject button) => LandsOn(release.GetScreenPositionHitData(), button);

    public static bool LandsOn(HitData release, SceneObject button)
    {
        for (var o = release.Target; o is not null; o = o.Parent)
            if (ReferenceEquals(o, button)) return true;
        return false;
    }

    /// <summary>Hands a link to the platform; the empty text opens nothing (the platform refuses what is
    /// not http or https, with a warning).</summary>
    public static void Open(SceneObject from, string url)
    {
        if (url.Length == 0 || from.Scene is not { } scene) return;
        scene.Runtime.Platform.OpenUrl(url);
    }
}
