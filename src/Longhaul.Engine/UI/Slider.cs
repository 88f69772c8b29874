/*
 * Keeps one clamped number and shows it by moving the anchors of an optional fill and handle. A
 * press or drag is converted in UpdateDrag to a 0 to 1 fraction along the slider's axis, then
 * passes through NormalizedValue and Value to Set. Set clamps, stores, redraws and only then
 * notifies listeners, so they see a slider that is already up to date. Changing a bound or the
 * whole-number setting sends the stored value through Set again.
 */
using System.Numerics;

namespace Longhaul.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum (optionally whole numbers), set by pressing or dragging
/// along it; the fill rectangle and the handle follow the value through their anchors.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private SliderDirection direction = SliderDirection.LeftToRight;
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set returns early when the value still fits, yet its fraction may have moved: 5 in 0 to 10
    /// is 0.5, but in 0 to 20 it is 0.25. Hence the separate UpdateVisuals.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal ends leave no range to divide by, so the fraction is 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, Value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float ClampValue(float input)
    {
        // Ordering the bounds first lets minValue exceed maxValue; Math.Clamp throws if its
        // minimum is above its maximum.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float v = Math.Clamp(input, lo, hi);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        // An unchanged value stops here, so dragging within one whole-number step does not notify
        // again.
        if (value == v) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // At n = 0.25 a LeftToRight fill spans 0 to 0.25, and a RightToLeft one spans 0.75 to
            // 1.
            if (Reversed) Set(ref aMin, axis, 1f - n);
            else Set(ref aMax, axis, n);
            fillRect.AnchorMin = aMin;
            fillRect.AnchorMax = aMax;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            float p = Reversed ? 1f - n : n;
            // Both anchors share one point on the axis, so the handle moves without stretching
            // along it.
            Set(ref aMin, axis, p);
            Set(ref aMax, axis, p);
            handleRect.AnchorMin = aMin;
            handleRect.AnchorMax = aMax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Written directly rather than through Set, so enabling raises no OnValueChanged.
        value = ClampValue(value);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActiveAndInteractable) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndInteractable) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData e)
    {
        // Measures along the handle's parent, the space its anchors refer to, then the fill's
        // parent, then the slider's own rectangle.
        var area = (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform) ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var local)) return;
        var r = area.Rect;
        // With a left edge of -100 and a width of 200, local X -50 gives 0.25, which RightToLeft
        // turns into 0.75. An area without size gives 0 instead of dividing by zero.
        float n = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f);
        n = Mathf.Clamp01(n);
        NormalizedValue = Reversed ? 1f - n : n;
    }
}
