using System.Collections;
using System.Numerics;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;

namespace Kestrom.GUI;

/// <summary>
/// A sprite button with its own click event: a release after a press, with no pan in between, raises
/// <see cref="OnClick"/> with the button and the release recogniser's arguments. <see cref="State"/>
/// <c>DISABLED</c> greys the sprite and switches the box collider off, so it takes no touches.
/// A pan start brings the scale back to the start scale over 0.1 s.
/// </summary>
public class GUIButton : Component
{
    private static readonly Color DisabledColor = new(0.5f, 0.5f, 0.5f, 1f);

    public EventHandler? OnClick;
    public bool IsScalable;
    public Sprite? DefaultImage;
    private Color originalColor;
    private bool wasPanned;
    private GUIButtonState state;
    private GUIManager? manager;
    private Vector2 scale = new(0.8f, 0.8f);
    private Vector3 startScale;

    public Color OriginalColor => originalColor;

    public Vector3 StartScale { set => startScale = value; }

    /// <summary>The picture: stores the sprite in <see cref="DefaultImage"/> and shows it.</summary>
    public Sprite? Picture
    {
        get => DefaultImage;
        set
        {
            DefaultImage = value;
            SpriteRenderer.Sprite = value;
        }
    }

    /// <summary>The sprite renderer on the button's object; one is added if there is none.</summary>
    public SpriteRenderer SpriteRenderer => GetComponent<SpriteRenderer>() ?? SceneObject.AddComponent<SpriteRenderer>();

    protected PressGesture? pressGesture => GetComponent<PressGesture>();
    protected ReleaseGesture? releaseGesture => GetComponent<ReleaseGesture>();
    protected TransformGesture? panGesture => GetComponent<TransformGesture>();

    public virtual event EventHandler RealaseEvent
    {
        add => OnClick += value;
        remove => OnClick -= value;
    }

    public virtual event EventHandler PressEvent
    {
        add { if (pressGesture is { } g) g.Pressed += value; }
        remove { if (pressGesture is { } g) g.Pressed -= value; }
    }

    public virtual event EventHandler PanStartedEvent
    {
        add { if (panGesture is { } g) g.TransformStarted += value; }
        remove { if (panGesture is { } g) g.TransformStarted -= value; }
    }

    public virtual event EventHandler PannedEvent
    {
        add { if (panGesture is { } g) g.Transformed += value; }
        remove { if (panGesture is { } g) g.Transformed -= value; }
    }

    public virtual event EventHandler PanCompletedEvent
    {
        add { if (panGesture is { } g) g.TransformCompleted += value; }
        remove { if (panGesture is { } g) g.TransformCompleted -= value; }
    }

    public virtual GUIButtonState State
    {
        get => state;
        set
        {
            state = value;
            var box = GetComponent<BoxCollider2D>();
            if (value == GUIButtonState.DISABLED)
            {
                SpriteRenderer.Color = DisabledColor;
                if (box is not null) box.Enabled = false;
            }
            else
            {
                SpriteRenderer.Color = originalColor;
                if (box is not null) box.Enabled = true;
            }
        }
    }

    protected override void Awake()
    {
        manager = GUIManager.Instance;
        IsScalable = true;
        originalColor = SpriteRenderer.Color;
        State = GUIButtonState.ENABLED;
        startScale = SceneObject.LocalScale;
        if (panGesture is null) SceneObject.AddComponent<TransformGesture>();
        if (GetComponent<BoxCollider2D>() is null && GetComponent<CircleCollider2D>() is null)
            Logger.Warning("Ups! GUIButton " + Name + " collider 2D is missing");
        if (DefaultImage is not null) Picture = DefaultImage;
    }

    protected override void OnEnable()
    {
        PanStartedEvent += PanStarted;
        if (releaseGesture is { } r) r.Released += Released;
        if (pressGesture is { } p) p.Pressed += Pressed;
    }

    protected override void OnDisable()
    {
        PanStartedEvent -= PanStarted;
        if (releaseGesture is { } r) r.Released -= Released;
        if (pressGesture is { } p) p.Pressed -= Pressed;
    }

    public void ResetScale() => SceneObject.LocalScale = new Vector3(startScale.X, startScale.Y, 1f);

    private void Pressed(object? sender, EventArgs e) => wasPanned = false;

    private void PanStarted(object? sender, EventArgs e)
    {
        Logger.Debug("panStart");
        wasPanned = true;
        StartRoutine(ScaleTo(startScale.X, startScale.Y, 0.1f));
    }

    private void Released(object? sender, EventArgs e)
    {
        if (!wasPanned) OnClick?.Invoke(this, e);
    }

    /// <summary>Shrinks the button to <see cref="scale"/> of its start scale (the press effect; no gesture starts it).</summary>
    protected void ScaleDown()
    {
        StartRoutine(ScaleTo(startScale.X * scale.X, startScale.Y * scale.Y, 0.1f));
    }

    /// <summary>Grows the button back to its start scale (the release effect; no gesture starts it).</summary>
    protected void ScaleUp()
    {
        StartRoutine(ScaleTo(startScale.X, startScale.Y, 0.1f));
    }

    private IEnumerator ScaleTo(float x, float y, float t)
    {
        if (state != GUIButtonState.ENABLED || !IsScalable) yield break;
        var s = SceneObject.LocalScale;
        float sx = s.X, sy = s.Y, elapsed = 0;
        var clock = SceneObject.Scene!.Runtime.Clock;
        while (elapsed < t)
        {
            var z = SceneObject.LocalScale.Z;
            SceneObject.LocalScale = new Vector3(sx + (x - sx) * elapsed / t, sy + (y - sy) * elapsed / t, z);
            elapsed += (float)clock.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        SceneObject.LocalScale = new Vector3(x, y, 1f);
        yield return null;
    }
}
