using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>Marker of components that take UI events.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }

/// <summary>
/// One pointer (the mouse, or one finger). Positions are screen pixels with the origin at the
/// bottom-left and y up (the space of an overlay canvas's world corners); WindowPosition is the same
/// point in window pixels (top-left origin, y down).
/// </summary>
public sealed class PointerEventData
{
    internal readonly List<GameObject> hovered = new(8);
    internal bool seenThisFrame;

    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>-1 for the mouse's left button; the finger id for a touch.</summary>
    public int PointerId { get; }

    public bool IsTouch => PointerId >= 0;

    public Vector2 Position { get; internal set; }
    public Vector2 WindowPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    public GameObject? PointerEnter { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The graphic hit at the pointer this frame.</summary>
    public Graphic? CurrentRaycast { get; internal set; }
    public Graphic? PressRaycast { get; internal set; }

    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>Whether the button or finger is down.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public IReadOnlyList<GameObject> Hovered => hovered;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}
