using System.Numerics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the pointer sets by pressing on
/// the slider and dragging along it. The fill rectangle's anchors and the handle's anchors follow the
/// value. <see cref="OnValueChanged"/> reports each real change with the new value. Pointer handling is
/// virtual so a subclass can add its own press and release reports around it. Game thread only.
/// </summary>
public class Slider : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Takes the pointer; false makes it a display only.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Stretches from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Sits at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Raised with the new value after every change (pointer or code).</summary>
    public event Action<float>? OnValueChanged;

    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Moves the slider without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>True between the pointer going down on the slider and it going up.</summary>
    public bool IsPressed { get; private set; }

    bool IDragHandler.UseDragThreshold => false;

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged?.Invoke(v);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is not null)
        {
            if (horizontal)
            {
                FillRect.AnchorMin = new Vector2(reverse ? 1 - n : 0, 0);
                FillRect.AnchorMax = new Vector2(reverse ? 1 : n, 1);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0, reverse ? 1 - n : 0);
                FillRect.AnchorMax = new Vector2(1, reverse ? 1 : n);
            }
        }
        if (HandleRect is not null)
        {
            float p = reverse ? 1 - n : n;
            if (horizontal) { HandleRect.AnchorMin = new Vector2(p, 0); HandleRect.AnchorMax = new Vector2(p, 1); }
            else { HandleRect.AnchorMin = new Vector2(0, p); HandleRect.AnchorMax = new Vector2(1, p); }
        }
    }

    /// <summary>Sets the value from a window position along the slider's rectangle.</summary>
    protected void SetFromPointer(Vector2 screen)
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null || !Interactable) return;
        var r = rt.Rect;
        if (!Matrix3x2.Invert(rt.LocalToScreen, out var inv)) return;
        var p = Vector2.Transform(screen, inv);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float n = horizontal ? (r.Width > 0 ? (p.X - r.XMin) / r.Width : 0) : (r.Height > 0 ? (p.Y - r.YMin) / r.Height : 0);
        if (reverse) n = 1 - n;
        NormalizedValue = n;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        IsPressed = true;
        SetFromPointer(e.Position);
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    public virtual void OnBeginDrag(PointerEventData e) => SetFromPointer(e.Position);

    public virtual void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    public virtual void OnEndDrag(PointerEventData e) { }
}
