using Kestrom.Audio;
using Kestrom.Engine.UI;

namespace Kestrom.Percussion.Screens.MusicPanel;

/// <summary>A two-state button that carries an arrangement and shows its enumerator name (not the display
/// name) in the label "ArrangementText" beside it.</summary>
public class UIArrangmentButton : UIStateButton
{
    public const string TEXT_NAME = "ArrangementText";

    public SoundNames arrangmentName;
    public TextLabel? name;

    protected override void Start()
    {
        base.Start();
        var parent = SceneObject.Parent;
        if (parent is null) return;
        foreach (var sibling in parent.Children)
        {
            if (sibling.Name != TEXT_NAME) continue;
            name = sibling.GetComponent<TextLabel>();
            break;
        }
        if (name is not null) name.Text = arrangmentName.ToString();
    }
}
