using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// The metronome's visual beat on the "Metronome" drawing layer: a small lamp that flashes on each beat as
/// it is heard (amber on "one", white on the others) and fades, dim between beats, hidden while the
/// metronome is off and not counting in. It follows the audio clock, not the frame it was scheduled in.
/// </summary>
public sealed class BeatLight : Component
{
    public const double FadeSeconds = 0.15;
    public static readonly Color AccentColor = new(1f, 0.72f, 0.2f);
    public static readonly Color BeatColor = new(0.95f, 0.95f, 0.9f);
    public const float IdleAlpha = 0.18f;

    public Metronome? metronome;
    private SpriteRenderer? lamp;
    private long shownBeat = -1;
    private double flashedAt = double.NegativeInfinity;

    /// <summary>The lamp's brightness, 0 to 1 (tests read it).</summary>
    public float Brightness { get; private set; }

    protected override void Awake() => lamp = SceneObject.GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (metronome is null || lamp is null) return;
        bool shown = metronome.IsOn || metronome.IsCountingIn;
        if (lamp.Enabled != shown) lamp.Enabled = shown;
        if (!shown) { shownBeat = -1; Brightness = 0; return; }
        double now = Runtime.Clock.Time;
        long heard = metronome.BeatHeard;
        Color c = lamp.Color;
        if (heard != shownBeat && heard >= 0)
        {
            shownBeat = heard;
            flashedAt = now;
            c = Metronome.IsAccent(heard) ? AccentColor : BeatColor;
        }
        float flash = (float)Math.Max(0, 1 - (now - flashedAt) / FadeSeconds);
        Brightness = Math.Max(IdleAlpha, flash);
        lamp.Color = c with { A = Brightness };
    }
}
