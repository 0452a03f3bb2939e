using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// The count-in, shown: while the bar before a take plays, the beat just heard ("1" to "4") stands large over
/// the kit, amber on "one" like the lamp, and fades a little through the beat; on the downbeat it is gone, as
/// the take begins. It follows the beat as heard on the audio clock, like the lamp. Game thread only.
/// </summary>
public sealed class CountInDisplay : Component
{
    public const float FadeTo = 0.7f;

    public Metronome? metronome;

    /// <summary>The number's label and its shadow (set by the scene).</summary>
    public TextLabel? label, shadow;

    private int shownBeat;
    private double shownAt;

    /// <summary>The count now shown, 1 to 4, or 0 when nothing is (tests read it).</summary>
    public int Shown => shownBeat;

    protected override void LateUpdate()
    {
        if (metronome is null || label is null) return;
        int beat = metronome.CountInBeat;
        double now = Clock.Time;
        if (beat != shownBeat)
        {
            shownBeat = beat;
            shownAt = now;
            bool show = beat > 0;
            label.Enabled = show;
            if (shadow is not null) shadow.Enabled = show;
            if (show)
            {
                label.Text = beat.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (shadow is not null) shadow.Text = label.Text;
            }
        }
        if (beat == 0) return;
        float t = (float)Math.Clamp((now - shownAt) / metronome.Period, 0, 1);
        Color c = beat == 1 ? BeatLight.AccentColor : BeatLight.BeatColor;
        label.Color = c with { A = 1f - (1f - FadeTo) * t };
    }

    private Kestrom.Engine.Timing.FrameClock Clock => Runtime.Clock;
}
