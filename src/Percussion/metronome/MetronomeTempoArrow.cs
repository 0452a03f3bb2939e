using System.Collections;
using Kestrom.Engine;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// One tempo arrow: a press steps the tempo by one at once, a long press starts the "SliderChange" routine
/// that repeats (<see cref="TempoRepeat"/>), the release stops it. Listens to the press, long-press and
/// release recognisers on its own object, connected while enabled. Game thread only.
/// </summary>
public sealed class MetronomeTempoArrow : Component
{
    public enum Directions { down = 0, up = 1 }

    public const string RoutineName = "SliderChange";

    public Directions direction;
    public Metronome? metronome;

    private readonly TempoRepeat repeat = new();
    private Routine? sliderChange;
    private PressGesture? press;
    private LongPressGesture? longPress;
    private ReleaseGesture? release;

    private int Sign => direction == Directions.up ? 1 : -1;

    private double Now => (SceneObject.Scene?.Runtime ?? Runtime.Current).Clock.Time;

    protected override void OnEnable()
    {
        metronome ??= SceneObject.Scene?.FindObjectOfType<Metronome>();
        press = SceneObject.GetComponent<PressGesture>();
        longPress = SceneObject.GetComponent<LongPressGesture>();
        release = SceneObject.GetComponent<ReleaseGesture>();
        if (press is not null) press.Pressed += Pressed;
        if (longPress is not null) longPress.LongPressed += LongPressed;
        if (release is not null) release.Released += Released;
    }

    protected override void OnDisable()
    {
        if (press is not null) press.Pressed -= Pressed;
        if (longPress is not null) longPress.LongPressed -= LongPressed;
        if (release is not null) release.Released -= Released;
        StopRepeat();
    }

    private void Pressed(object? sender, EventArgs e) => metronome?.StepTempo(Sign);

    private void LongPressed(object? sender, EventArgs e)
    {
        StopRepeat();
        repeat.Begin(Now);
        // The press already stepped once; the run's first step is the interval after the long press.
        repeat.Due(Now);
        sliderChange = StartRoutine(SliderChange());
    }

    private void Released(object? sender, EventArgs e) => StopRepeat();

    private void StopRepeat()
    {
        repeat.End();
        if (sliderChange is not null) StopRoutine(sliderChange);
        sliderChange = null;
    }

    private IEnumerator SliderChange()
    {
        while (repeat.Repeating)
        {
            yield return null;
            int change = repeat.Due(Now);
            if (change != 0) metronome?.StepTempo(Sign * change);
        }
    }
}
