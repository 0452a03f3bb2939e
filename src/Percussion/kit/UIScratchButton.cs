using Animation = Kestrom.Engine.Animation.Animation;

/// <summary>The scratch gadget: its animation is the one on its sprite container.</summary>
public class UIScratchButton : UIGadgetButton
{
    private Animation? scratchAnimation;

    public override Animation? HitAnimation => scratchAnimation ??= SpriteContainer?.GetComponent<Animation>();
}
