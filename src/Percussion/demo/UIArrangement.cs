using Kestrom.Audio;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Percussion.Utils;

/// <summary>One row of the backing-arrangement list: its arrangement, its two-state button ("Button") and
/// its name label ("Name"), which shows the arrangement's display name.</summary>
public class UIArrangement : Component
{
    public const string BUTTON_PATH = "Button";
    public const string NAME_PATH = "Name";

    public SoundNames arrangmentName;
    public UIStateButton? button;
    public TextLabel? name;

    protected override void Awake()
    {
        button = SceneObject.Find(BUTTON_PATH)?.GetComponent<UIStateButton>();
        name = SceneObject.Find(NAME_PATH)?.GetComponent<TextLabel>();
    }

    protected override void Start()
    {
        if (name is not null) name.Text = Constants.GetArragmentName(arrangmentName);
    }
}
