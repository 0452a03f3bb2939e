using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.UI;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Screens;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// Builds the metronome's object: the clicks, its keys, the beat lamp and the count-in's number on the
/// "Metronome" layer. Its controls (tempo arrows, switches, click volume) are on the settings panel.
/// </summary>
public static class MetronomeScene
{
    public const string ObjectName = "Metronome";
    public const string LightName = "BeatLight";
    public const string CountInName = "CountIn";

    // Between the top panel's band and the kit, centred: where a drummer's eyes pass on the way to the pads.
    public static readonly Vector2 LightAt = new(0f, 3.45f);
    public const float LightSize = 0.5f;

    // The count-in stands over the middle of the kit, above the toms against the dark curtain: large enough
    // to read from the corner of the eye while the hands find their pads, clear of the pads' own labels.
    public static readonly Vector2 CountInAt = new(0f, 1.9f);
    public const float CountInFontSize = 200f;
    public const string CountInFont = "Fonts/DejaVuSans-Bold";

    public static SceneObject Build(Runtime runtime)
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
        CountIn(obj, metronome);
        return obj;
    }

    private static void CountIn(SceneObject obj, Metronome metronome)
    {
        const float unitsPerWorld = 100f;
        var o = obj.Child(CountInName);
        o.LocalPosition = new Vector3(CountInAt, 0);
        o.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(300, 300));
        o.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.WorldUnitsPerUnit = 1f / unitsPerWorld;
            c.SortingLayerName = DrawingLayers.Metronome;
        });
        // A dark copy a little down and right, so the number reads over the lit drums and the chrome.
        var shadow = Label(o, "Shadow", new Color(0f, 0f, 0f, 0.7f), new Vector2(6, -6));
        var label = Label(o, "Number", BeatLight.AccentColor, Vector2.Zero);
        o.AddComponent<CountInDisplay>(d => { d.metronome = metronome; d.label = label; d.shadow = shadow; });
    }

    private static TextLabel Label(SceneObject parent, string name, Color color, Vector2 offset)
    {
        var t = parent.Child(name);
        t.AddComponent<RectTransform>(r => { r.Stretch(); r.AnchoredPosition = offset; });
        return t.AddComponent<TextLabel>(l => { l.Text = ""; l.FontSize = CountInFontSize; l.FontPath = CountInFont; l.Color = color; l.Enabled = false; });
    }
}
