using Kestrom.Engine.Physics;

namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>The rate button: its click (action <c>RateUs</c>, which opens this app's page) counts only when the
/// finger lifts on the button, as for the other link buttons. Game thread only.</summary>
public class UIRateUsButton : UIButtonClick
{
    public override void TouchUp(HitData hit)
    {
        if (!LinkRelease.LandsOn(hit, SceneObject)) OutOfButtonTouchUp();
        else base.TouchUp(hit);
    }
}
