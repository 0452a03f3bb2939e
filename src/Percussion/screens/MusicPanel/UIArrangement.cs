using Kestrom.Audio;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Screens.MusicPanel;

/// <summary>One row of the backing-arrangement list: its arrangement, its two-state button ("Button") and
/// its name label ("Name", both in <see cref="MusicPanelPaths"/>), which shows the arrangement's display name.</summary>
public class UIArrangement : Component
{
    public SoundNames arrangmentName;
    public UIStateButton? button;
    public TextLabel? name;

    protected override void Awake()
    {
        button = SceneObject.Find(MusicPanelPaths.RowButton)?.GetComponent<UIStateButton>();
        name = SceneObject.Find(MusicPanelPaths.RowName)?.GetComponent<TextLabel>();
    }

    protected override void Start()
    {
        if (name is not null) name.Text = Constants.GetArragmentName(arrangmentName);
    }
}
