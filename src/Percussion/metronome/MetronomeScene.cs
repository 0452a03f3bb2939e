using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// Builds the metronome's object (the clicks, its keys and the beat lamp on the "Metronome" layer), and the
/// controls a settings panel places: two tempo arrows and the two switches, under a parent of its choosing.
/// </summary>
public static class MetronomeScene
{
    public const string ObjectName = "Metronome";
    public const string LightName = "BeatLight";
    public const string ArrowDownName = "MetronomeTempoDown";
    public const string ArrowUpName = "MetronomeTempoUp";
    public const string ToggleName = "MetronomeToggle";
    public const string CountInToggleName = "CountInToggle";

    // Between the top panel's band and the kit, centred: where a drummer's eyes pass on the way to the pads.
    public static readonly Vector2 LightAt = new(0f, 3.45f);
    public const float LightSize = 0.5f;

    public static SceneObject AddTo(Runtime runtime)
    {
        var obj = new SceneObject(ObjectName);
        var metronome = obj.AddComponent<Metronome>();
        obj.AddComponent<MetronomeKeys>();

        var light = new SceneObject(LightName) { LocalPosition = new Vector3(LightAt, 0) };
        light.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = LampPainter.Sprite(runtime, LightSize);
            s.SortingLayerName = DrawingLayers.Metronome;
            s.Enabled = false;
        });
        light.AddComponent<BeatLight>(b => b.metronome = metronome);
        light.SetParent(obj);
        runtime.Add(obj);
        return obj;
    }

    /// <summary>The tempo arrows and the two switches, side by side from <paramref name="at"/> (world units),
    /// under <paramref name="parent"/>: what the settings panel shows beside its other switches.</summary>
    public static void BuildControls(SceneObject parent, Vector2 at, float size = 0.6f, string sortingLayer = DrawingLayers.Menu)
    {
        float step = size * 1.25f;
        Arrow(parent, ArrowDownName, MetronomeTempoArrow.Directions.down, at, size, sortingLayer);
        Arrow(parent, ArrowUpName, MetronomeTempoArrow.Directions.up, at + new Vector2(step, 0), size, sortingLayer);
        Toggle(parent, ToggleName, MetronomeToggle.Switches.Metronome, at + new Vector2(2 * step, 0), size, sortingLayer);
        Toggle(parent, CountInToggleName, MetronomeToggle.Switches.CountIn, at + new Vector2(3 * step, 0), size, sortingLayer);
    }

    private static SceneObject Control(SceneObject parent, string name, Vector2 at, float size, string layer)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0) };
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.WhiteBox(size, size); s.SortingLayerName = layer; });
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(size, size));
        o.AddComponent<PressGesture>();
        o.SetParent(parent);
        return o;
    }

    private static void Arrow(SceneObject parent, string name, MetronomeTempoArrow.Directions direction, Vector2 at, float size, string layer)
    {
        var o = Control(parent, name, at, size, layer);
        o.AddComponent<LongPressGesture>();
        o.AddComponent<ReleaseGesture>();
        o.AddComponent<MetronomeTempoArrow>(a => a.direction = direction);
    }

    private static void Toggle(SceneObject parent, string name, MetronomeToggle.Switches which, Vector2 at, float size, string layer)
    {
        Control(parent, name, at, size, layer).AddComponent<MetronomeToggle>(t => t.which = which);
    }
}
