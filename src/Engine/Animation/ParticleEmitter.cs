using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;

namespace Kestrom.Engine.Animation;

/// <summary>
/// A simple particle emitter: while emitting, <see cref="Rate"/> particles a second leave the object's
/// position in <see cref="Direction"/> ± half of <see cref="Spread"/> degrees at <see cref="Speed"/> (±
/// <see cref="SpeedVariation"/>), live <see cref="Lifetime"/> seconds, fall by <see cref="Gravity"/>, and
/// blend colour and size from start to end over their life. Particles already out live on when emission
/// stops. With <see cref="StepsPerSecond"/> set, the particles move only at that rate (on the frame
/// clock's <see cref="StepGate"/> slots), for slow drifting effects whose every-frame change would cost a
/// redraw each frame. A fixed pool: nothing is allocated per frame. Game thread only.
/// </summary>
public sealed class ParticleEmitter : Component, IDrawItem, ILayered
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life;
    }

    private Particle[] pool = Array.Empty<Particle>();
    private int alive;
    private float accumulator;
    private Random random = new(7);
    private string sortingLayerName = "";
    private int layerIndex;
    private long sequence;
    private StepGate gate = new(0);

    public Sprite? Sprite { get; set; }
    public float Rate { get; set; } = 20f;
    public float Lifetime { get; set; } = 1f;
    public float Speed { get; set; } = 2f;
    public float SpeedVariation { get; set; } = 0.5f;
    /// <summary>Degrees, counter-clockwise from +x.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 45f;
    public Vector2 Gravity { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;
    /// <summary>World units.</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public int MaxParticles { get; set; } = 256;
    public int Seed { set => random = new Random(value); }

    /// <summary>Whether new particles leave the emitter.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>How many times a second the particles move and new ones leave; 0 (the default) for every frame.</summary>
    public float StepsPerSecond { get => gate.StepsPerSecond; set => gate.StepsPerSecond = value; }

    public int AliveCount => alive;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set { sortingLayerName = value; PlaceOnLayer(); }
    }

    public int SortingOrder { get; set; }

    void ILayered.PlaceOnLayer() => PlaceOnLayer();

    private void PlaceOnLayer() => layerIndex = DrawingWorld.LayerIndex(this, sortingLayerName);

    public SortKey SortKey => new(layerIndex, SortingOrder, SceneObject.WorldDepth, sequence);

    public void Play() => Emitting = true;
    public void Stop() => Emitting = false;
    public void Clear() { alive = 0; accumulator = 0; }

    protected internal override void Awake() => pool = new Particle[Math.Max(1, MaxParticles)];

    protected internal override void OnEnable()
    {
        // The time spent disabled is not made up for in one step when it comes back.
        gate.Reset();
        PlaceOnLayer();
        var w = DrawingWorld.For(this);
        if (w is null) return;
        sequence = w.NextSequence();
        w.Add(this);
    }

    protected internal override void OnDisable() => DrawingWorld.For(this)?.Remove(this);

    protected internal override void Update()
    {
        var rt = SceneObject.Scene?.Runtime;
        if (rt is null) return;
        if (!gate.Due(rt.Clock, out float dt)) return;
        for (int i = 0; i < alive;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life) { pool[i] = pool[--alive]; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!Emitting || Rate <= 0 || Lifetime <= 0) { accumulator = 0; return; }
        accumulator += Rate * dt;
        var origin = SceneObject.TransformPoint(Vector2.Zero);
        while (accumulator >= 1f)
        {
            accumulator -= 1f;
            if (alive >= pool.Length) continue;
            float angle = (Direction + ((float)random.NextDouble() - 0.5f) * Spread) * MathF.PI / 180f;
            float speed = Speed + ((float)random.NextDouble() * 2 - 1) * SpeedVariation;
            pool[alive++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0,
                Life = Lifetime * (0.75f + 0.5f * (float)random.NextDouble()),
            };
        }
    }

    public void Draw(DrawContext context)
    {
        var tex = Sprite?.GetTexture(context.Runtime);
        int id = tex?.Id ?? 0;
        var uv = Sprite?.UvRect(tex) ?? new RectF(0, 0, 1, 1);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            float u = p.Life > 0 ? p.Age / p.Life : 1;
            float size = StartSize + (EndSize - StartSize) * u;
            var c = Color.Lerp(StartColor, EndColor, u);
            var r = new RectF(p.Position.X - size / 2, p.Position.Y - size / 2, size, size);
            context.Quad(id, context.WorldToScreen, r, uv, c);
        }
    }
}
