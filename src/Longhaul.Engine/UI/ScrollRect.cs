/*
 * Turns drags, wheel steps and normalised positions into changes of the content's anchored
 * position. The handlers and LateUpdate refresh the view and content rectangles with UpdateBounds,
 * ask CalculateOffset how far a planned move would uncover the view, and write through
 * SetContentAnchoredPosition. OnBeginDrag stores the starting points that OnDrag measures from,
 * and LateUpdate samples the velocity while the drag lasts. After release, LateUpdate spends that
 * velocity as inertia or springs the content back. It also raises OnValueChanged, once for all
 * movement since its previous run.
 */
using System.Numerics;

namespace Longhaul.Engine.UI;

public enum MovementType
{
    /// <summary>
    /// CalculateOffset returns zero in this mode, so the content may leave the view entirely.
    /// </summary>
    Unrestricted,
    /// <summary>May be pulled past the ends and springs back.</summary>
    Elastic,
    /// <summary>Stops at the ends.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging (with inertia after release) and by the
/// mouse wheel. The viewport clips when it carries a RectMask2D (the builder adds one).
/// Normalised positions: 0 is the left / bottom end, 1 the right / top end.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content;
    private RectTransform? viewport;
    private bool horizontal = true;
    private bool vertical = true;
    private MovementType movementType = MovementType.Elastic;
    private float elasticity = 0.1f;
    private bool inertia = true;
    /// <summary>
    /// The share of velocity left after one second: at 0.135, a speed of 1000 units per second
    /// drops to 135, whatever the frame rate.
    /// </summary>
    private float decelerationRate = 0.135f;
    private float scrollSensitivity = 30f;

    /// <summary>
    /// Units of anchored position per second.
    /// </summary>
    [NonSerialized] private Vector2 velocity;
    [NonSerialized] private bool dragging;
    /// <summary>
    /// Where the pointer went down, in the viewport's local space; with contentStartPosition it
    /// anchors the whole drag.
    /// </summary>
    [NonSerialized] private Vector2 pointerStartLocal;
    [NonSerialized] private Vector2 contentStartPosition;
    /// <summary>
    /// The content position last reported by LateUpdate, used both to measure drag velocity and to
    /// detect a change.
    /// </summary>
    [NonSerialized] private Vector2 prevPosition;
    /// <summary>
    /// Both rectangles are snapshots in the viewport's local space, correct only until something
    /// moves or resizes; call UpdateBounds before reading them.
    /// </summary>
    [NonSerialized] private Rect viewBounds;
    [NonSerialized] private Rect contentBounds;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => content; set => content = value; }
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType MovementType { get => movementType; set => movementType = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Inertia { get => inertia; set => inertia = value; }
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }

    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    /// <summary>
    /// Without a viewport the object's own rectangle is the view, and the cast then needs that
    /// transform to be a RectTransform.
    /// </summary>
    private RectTransform ViewRect => viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    /// <summary>
    /// The hidden length to the left or below, divided by all that is hidden. With a view from 0 to
    /// 100 and content from -50 to 250, this is 50 / 200 = 0.25.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cs = Get(contentBounds.Size, axis), vs = Get(viewBounds.Size, axis);
        float cmin = Get(contentBounds.Min, axis), vmin = Get(viewBounds.Min, axis);
        // Short content has been widened to the view's size, so there is no hidden length to
        // divide by; the answer is just which side the content has shifted to.
        if (cs <= vs) return vmin > cmin ? 1f : 0f;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// The inverse of GetNormalized: with 200 units hidden and a view starting at 0, a value of
    /// 0.25 puts the content's minimum at -50. The value is not clamped, and the Horizontal and
    /// Vertical switches are not consulted.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float hidden = Get(contentBounds.Size, axis) - Get(viewBounds.Size, axis);
        float targetMin = Get(viewBounds.Min, axis) - value * hidden;
        float delta = targetMin - Get(contentBounds.Min, axis);
        if (MathF.Abs(delta) > 0.001f)
        {
            var p = content.AnchoredPosition;
            Set(ref p, axis, Get(p, axis) + delta);
            content.AnchoredPosition = p;
            // Stops any glide on this axis, which would otherwise carry the content away from the
            // requested position.
            Set(ref velocity, axis, 0f);
            UpdateBounds();
        }
    }

    /// <summary>View and content rectangles in the viewport's local space; a short content counts as filling the view, held at its pivot.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (content is null)
        {
            contentBounds = default;
            return;
        }
        var r = content.Rect;
        var a = view.InverseTransformPoint(content.TransformPoint(new Vector3(r.XMin, r.YMin, 0)));
        var b = view.InverseTransformPoint(content.TransformPoint(new Vector3(r.XMax, r.YMax, 0)));
        // Rotation or a negative scale can swap the transformed corners, so they are sorted again.
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        var pivot = content.Pivot;
        // With a view 100 wide, content 60 wide and pivot 0, all 40 spare units go on the right;
        // pivot 0.5 puts 20 on each side. Short content thus rests where its pivot holds it
        // instead of counting as a gap.
        float excessX = viewBounds.Width - (x1 - x0);
        if (excessX > 0) { x0 -= excessX * pivot.X; x1 += excessX * (1 - pivot.X); }
        float excessY = viewBounds.Height - (y1 - y0);
        if (excessY > 0) { y0 -= excessY * pivot.Y; y1 += excessY * (1 - pivot.Y); }
        contentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Takes a move not yet applied and returns the correction to add to it so that the content
    /// covers the view again. If the content's left edge is at the view's left edge and the move is
    /// +20, the result is -20. Needs fresh bounds.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            float min = Get(contentBounds.Min, axis) + Get(delta, axis);
            float max = Get(contentBounds.Max, axis) + Get(delta, axis);
            float vmin = Get(viewBounds.Min, axis), vmax = Get(viewBounds.Max, axis);
            // The small tolerance keeps rounding from producing endless tiny corrections. One
            // branch is enough, as the content bounds are at least as large as the view and cannot
            // leave gaps at both ends.
            if (min > vmin + 0.001f) Set(ref offset, axis, vmin - min);
            else if (max < vmax - 0.001f) Set(ref offset, axis, vmax - max);
        }
        return offset;
    }

    /// <summary>
    /// Keeps the current coordinate on a switched-off axis, so callers can pass a full two-axis
    /// position.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var cur = content.AnchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Shortens an overshoot so that it approaches the view size but never reaches it: 100 units
    /// past the end of a 100-unit view shows as 100 * (1 - 1 / 1.55), about 35. The sign is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A press stops a running glide even when no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        // From where the finger went down, so the content stays under it rather than lagging by the drag threshold.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, out pointerStartLocal);
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !IsActiveAndEnabled || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than added step by step, so the damping below
        // does not build up from event to event.
        var position = contentStartPosition + (local - pointerStartLocal);
        // The bounds describe the content where it is now, so the planned move is passed relative
        // to the current position.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // The full correction has already put the content at its end; subtracting the damped
            // overshoot lets it follow the pointer part of the way beyond.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it, so a vertical wheel
            // can also move a horizontal list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content.AnchoredPosition + delta * scrollSensitivity;
        // The wheel stops at the ends even in Elastic mode; the rubber effect belongs to dragging.
        if (movementType != MovementType.Unrestricted) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.UnscaledDeltaTime;
        // The velocity sampling below divides by the elapsed time, so a frame without any is
        // skipped.
        if (dt <= 0f) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // An axis beyond its end springs back instead of gliding; the other axis can still
                // use inertia in the same frame.
                if (movementType == MovementType.Elastic && Get(offset, axis) != 0)
                {
                    float speed = Get(velocity, axis);
                    float cur = Get(position, axis);
                    float target = cur + Get(offset, axis);
                    float next = Mathf.SmoothDamp(cur, target, ref speed, elasticity, dt);
                    // Snapping within 0.01 units ends the approach exactly at the target.
                    if (MathF.Abs(next - target) < 0.01f) { next = target; speed = 0f; }
                    if (MathF.Abs(speed) < 1) speed = 0;
                    Set(ref position, axis, next);
                    Set(ref velocity, axis, speed);
                }
                else if (inertia)
                {
                    float v = Get(velocity, axis) * MathF.Pow(decelerationRate, dt);
                    // Decay alone would never reach zero, so speeds below one unit per second are
                    // cut off.
                    if (MathF.Abs(v) < 1) v = 0;
                    Set(ref velocity, axis, v);
                    Set(ref position, axis, Get(position, axis) + v * dt);
                }
                else
                {
                    Set(ref velocity, axis, 0f);
                }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia)
        {
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            // Blends in a tenth of the new speed for each 10 ms, up to all of it at 100 ms. This
            // evens out jerky input, and holding still before release lets the speed fade.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        var now = content.AnchoredPosition;
        if (now != prevPosition)
        {
            // Stored before the listeners run, so a move made by one of them is noticed and
            // reported by the next LateUpdate.
            prevPosition = now;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    protected internal override void OnDisable()
    {
        // Otherwise an unfinished drag or glide would resume when the component is enabled again.
        dragging = false;
        velocity = Vector2.Zero;
    }
}
