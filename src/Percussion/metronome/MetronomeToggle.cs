using Kestrom.Engine.Physics;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// A two-state button for the metronome or its count-in: a press flips what it shows, and its click sets the
/// metronome from that shown state (not by flipping the metronome, which a key may have changed meanwhile).
/// It follows the metronome's changes, so a key press shows here too; a press that turns into a drag, or ends
/// off the button, writes nothing and shows the metronome's value again. Game thread only.
/// </summary>
public sealed class MetronomeToggle : UIStateButton
{
    public enum Switches { Metronome, CountIn }

    public Switches which;
    public Metronome? metronome;

    private bool MetronomeValue => metronome is not null && (which == Switches.Metronome ? metronome.IsOn : metronome.CountInOn);

    protected override void OnEnable()
    {
        base.OnEnable();
        activeClick = true;
        metronome ??= SceneObject.Scene?.FindObjectOfType<Metronome>();
        if (metronome is not null) metronome.Changed += Show;
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (metronome is not null) metronome.Changed -= Show;
    }

    public override void ButtonClick()
    {
        base.ButtonClick();
        if (metronome is null) return;
        if (which == Switches.Metronome) metronome.SetOn(IsActive);
        else metronome.SetCountIn(IsActive);
        Show();
    }

    public override void TouchUp(HitData hit)
    {
        base.TouchUp(hit);
        if (wasPanned) Show();
    }

    public override void OutOfButtonTouchUp()
    {
        base.OutOfButtonTouchUp();
        Show();
    }

    private void Show() => IsActive = MetronomeValue;
}
