using Kestrom.Engine.Scene;
using Animation = Kestrom.Engine.Animation.Animation;

/// <summary>The computer gadget: its sprites and its animation sit under "ComputerContainer".</summary>
public class UIComputerButton : UIGadgetButton
{
    private SceneObject? container;
    private Animation? computerAnimation;

    public override SceneObject? SpriteContainer => container ??= SceneObject.Find("ComputerContainer/SpriteContainer");

    public override Animation? HitAnimation => computerAnimation ??= SceneObject.Find("ComputerContainer")?.GetComponent<Animation>();
}
