using Kestrom.Audio;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

/// <summary>
/// An extra instrument built from several sprites that plays one sound like a drum pad: a drum pad
/// without a name label whose picture is a container of sprites. It remembers each sprite's drawing order
/// so the whole group can move to another drawing layer with its sprites in the same order among
/// themselves. The kit controller leaves gadgets out of its sound map and its name toggle.
/// Game thread only.
/// </summary>
public class UIGadgetButton : UIDrumButton
{
    public const string SpriteContainerName = "SpriteContainer";

    /// <summary>The sound and channel the kit gives the gadget when it starts (set in the scene; a gadget
    /// with <see cref="SoundNames.Null"/> is left for its owner to initialise).</summary>
    public SoundNames gadgetSound = SoundNames.Null;
    public AudioSourceNames gadgetChannel = AudioSourceNames.Music;

    protected int[] sortingOrders = [];
    protected int i;
    private SceneObject? spriteContainer;
    // The renderers whose orders were read, so the orders are applied back to the same sprites even if
    // some of them are inactive or were added since.
    private SpriteRenderer[] containerSprites = [];

    /// <summary>The object holding the gadget's sprites.</summary>
    public virtual SceneObject? SpriteContainer => spriteContainer ??= SceneObject.Find(SpriteContainerName);

    /// <summary>The drawing order of each sprite of the container as it was built.</summary>
    public IReadOnlyList<int> SortingOrders => sortingOrders;

    protected override void Awake()
    {
        base.Awake();
        var container = SpriteContainer;
        containerSprites = container is null ? [] : container.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).ToArray();
        sortingOrders = new int[containerSprites.Length];
        for (i = 0; i < containerSprites.Length; i++) sortingOrders[i] = containerSprites[i].SortingOrder;
    }

    /// <summary>Prepares the gadget to play <paramref name="songName"/> on <paramref name="audioSourceName"/>.
    /// Unlike a drum pad it gets no sound set, no name label and no drawing layer here.</summary>
    public void Init(SoundNames songName, AudioSourceNames audioSourceName)
    {
        BaseSoundName = songName;
        this.audioSourceName = audioSourceName;
        vibrateOn = Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.Vibrations) ?? false;
        ApplyStoredVolume();
        buttonClickAction = GUIModel.GuiActions.Drum;
        basePositionZ = SceneObject.LocalPosition.Z;
        VolumeContainer?.SetActive(false);
        Settings_OnGameModeChange();
    }

    /// <summary>Moves every sprite of the container to <paramref name="layerName"/>, each at
    /// <paramref name="order"/> plus its remembered order.</summary>
    public void SetSortingsLayer(string layerName, int order)
    {
        for (i = 0; i < containerSprites.Length; i++)
        {
            containerSprites[i].SortingLayerName = layerName;
            containerSprites[i].SortingOrder = order + sortingOrders[i];
        }
    }
}
