using System.Numerics;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Utils;
using Animation = Kestrom.Engine.Animation.Animation;
using Kestrom.Percussion.Screens;

namespace Kestrom.Percussion.Screens.Stage;

/// <summary>
/// The stage's life behind the kit: the three drifting lights, each leaving a few slow motes; a warm glow
/// behind the kit that breathes; and two sparks that sweep across the stage once as the kit opens, slowing
/// as they go. All on the background layer, so nothing here ever covers a pad, and kept faint, so the eye
/// stays on the kit. About 150 small quads while the sparks cross, some 40 after, from fixed pools.
/// </summary>
public static class StageScene
{
    // Drawing orders inside the background layer: the backdrop is 0, the lights 1 to 3 (the art layout).
    public const int GlowOrder = 4;
    public const int MotesOrder = 5;
    public const int SweepOrder = 6;

    /// <summary>
    /// How many times a second the slow movements (the lights' drift, their motes, the glow's breath)
    /// change the picture. Each change costs a whole redraw, and under a software renderer a redraw holds
    /// the game thread, so a hit that arrives meanwhile, for many milliseconds: at this rate the drift
    /// still reads as smooth, and three frames in four are unchanged and skipped. The sparks, fast and
    /// gone after a few seconds, move every frame.
    /// </summary>
    public const float StepsPerSecond = 15f;

    /// <summary>
    /// The glow's breath is slower still: over its 6 s its opacity moves by 0.09 and its size by 8 %, so at
    /// this rate a step changes its brightest pixel by about two levels of 255 and its faint rim by a few
    /// pixels, which nobody sees as a step; each step redraws the glow's 800 x 440 pixels and everything over
    /// them. A divisor of <see cref="StepsPerSecond"/>: its steps fall on frames the lights redraw anyway.
    /// </summary>
    public const float GlowStepsPerSecond = 3f;

    private static readonly Color[] LightTints =
    [
        new(1f, 0.24f, 0.67f, 1f), new(0.24f, 0.67f, 1f, 1f), new(1f, 0.69f, 0.2f, 1f),
    ];

    /// <summary>Adds the lights and the effects under <paramref name="stage"/>.</summary>
    public static void Build(SceneObject stage, KitLayout layout)
    {
        var particle = layout.Sprite("Particle");
        BuildLights(stage, layout, particle);
        var effects = stage.Child(StagePaths.Effects);
        BuildGlow(effects, particle);
        BuildSweep(effects, particle, StagePaths.SweepLeft,
            [new(new Vector3(-14f, 0.6f, 0), new Vector3(3f, 1.6f, 0)), new(new Vector3(-1f, 2.9f, 0), new Vector3(4f, 0.2f, 0)), new(new Vector3(14f, 1.8f, 0), new Vector3(3f, -0.6f, 0))]);
        BuildSweep(effects, particle, StagePaths.SweepRight,
            [new(new Vector3(14f, -0.2f, 0), new Vector3(-3f, 1.2f, 0)), new(new Vector3(1.5f, 1.4f, 0), new Vector3(-4f, 0.1f, 0)), new(new Vector3(-14f, 0.9f, 0), new Vector3(-3f, -0.4f, 0))]);
    }

    private static void BuildLights(SceneObject stage, KitLayout layout, Sprite particle)
    {
        var lights = stage.Child(StagePaths.Lights);
        for (int i = 0; i < StagePaths.LightNames.Count && i < layout.Lights.Count; i++)
        {
            var info = layout.Lights[i];
            var light = lights.Child(StagePaths.LightNames[i]);
            light.LocalPosition = new Vector3(info.Position, 0);
            light.AddComponent<SpriteRenderer>(s => { s.Sprite = layout.Sprite(info.Sprite); s.SortingLayerName = info.Layer; s.SortingOrder = info.Order; });
            var tint = LightTints[i];
            var motes = light.Child(StagePaths.Motes);
            Emitter(motes, particle, MotesOrder, e =>
            {
                e.Rate = 3f;
                e.Lifetime = 3.5f;
                e.Speed = 0.25f;
                e.SpeedVariation = 0.15f;
                e.Direction = 90f;
                e.Spread = 360f;
                e.Gravity = new Vector2(0, 0.05f);
                e.StartSize = 0.2f;
                e.EndSize = 0.06f;
                e.StartColor = new Color(tint.R, tint.G, tint.B, 0.55f);
                e.EndColor = new Color(tint.R, tint.G, tint.B, 0f);
                e.MaxParticles = 24;
                e.Seed = 11 + i;
                e.StepsPerSecond = StepsPerSecond;
            });
            motes.AddComponent<EffectManager>(m => m.effectKind = EffectManager.EffectKind.Particle);
        }
        lights.AddComponent<BackgroundController>();
    }

    private static void BuildGlow(SceneObject effects, Sprite particle)
    {
        var glow = effects.Child(StagePaths.Glow);
        glow.LocalPosition = new Vector3(0, 0.4f, 0);
        var rest = new Color(1f, 0.78f, 0.5f, 0.07f);
        Picture(glow, particle, GlowOrder, new Vector2(11f, 6f), rest);
        var pulse = new AnimationClip("GlowPulse") { Loop = true };
        pulse.Track("", AnimationProperty.Color)
            .Key(0f, rest).Key(3f, new Color(1f, 0.78f, 0.5f, 0.16f)).Key(6f, rest);
        pulse.Track("", AnimationProperty.Scale)
            .Key(0f, Vector2.One).Key(3f, new Vector2(1.05f, 1.08f)).Key(6f, Vector2.One);
        glow.AddComponent<Animation>(a => { a.AddClip(pulse); a.Clip = pulse; });
        glow.AddComponent<EffectManager>(m => m.effectKind = EffectManager.EffectKind.Animation);
        glow.AddComponent<SteppedPose>(p => p.StepsPerSecond = GlowStepsPerSecond);
    }

    private static void BuildSweep(SceneObject effects, Sprite particle, string name, BezierPath.PathPoint[] points)
    {
        var pathObject = effects.Child(name + StagePaths.PathSuffix);
        var path = pathObject.AddComponent<BezierPath>(p => p.points.AddRange(points));

        var spark = effects.Child(name);
        spark.LocalPosition = points[0].p1;
        Picture(spark, particle, SweepOrder, new Vector2(0.42f, 0.42f), new Color(1f, 0.95f, 0.85f, 0.8f));
        Emitter(spark, particle, SweepOrder, e =>
        {
            // Dense enough that the trail reads as a streak, not a string of beads, at the spark's top speed.
            e.Rate = 70f;
            e.Lifetime = 0.6f;
            e.Speed = 0.12f;
            e.SpeedVariation = 0.1f;
            e.Spread = 360f;
            e.StartSize = 0.22f;
            e.EndSize = 0.03f;
            e.StartColor = new Color(1f, 0.85f, 0.6f, 0.6f);
            e.EndColor = new Color(1f, 0.5f, 0.3f, 0f);
            e.MaxParticles = 64;
            e.Seed = name.Length;
        });
        spark.AddComponent<EffectManager>(m => m.effectKind = EffectManager.EffectKind.Particle);
        spark.AddComponent<PercussionBezierController>(c => { c.path = path; c.speed = 0.75f; });
        spark.AddComponent<StageSweep>();
    }

    // Everything the stage adds draws the one particle picture on the background layer.
    private static void Picture(SceneObject o, Sprite particle, int order, Vector2 size, Color color) =>
        o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = particle;
            s.Size = size;
            s.Color = color;
            s.SortingLayerName = DrawingLayers.Background;
            s.SortingOrder = order;
        });

    private static void Emitter(SceneObject o, Sprite particle, int order, Action<ParticleEmitter> configure) =>
        o.AddComponent<ParticleEmitter>(e =>
        {
            e.Sprite = particle;
            e.SortingLayerName = DrawingLayers.Background;
            e.SortingOrder = order;
            configure(e);
        });
}
