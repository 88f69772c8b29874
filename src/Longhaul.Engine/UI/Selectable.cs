/*
 * Reduces a control's pointer, selection and interactable flags to one state and paints that
 * state's tint on a graphic. The event handlers store their flag and call UpdateVisual, which
 * works the state out afresh, so no previous state has to be undone. Pressing or calling Select
 * asks the UI's event object for the selection, while the local flag follows from OnSelect and
 * OnDeselect. Canvas groups are looked up through the parents on each query, so a changed group
 * needs RefreshUnder to repaint the controls below it.
 */
namespace Longhaul.Engine.UI;

public enum SelectionTransition
{
    /// <summary>
    /// UpdateVisual then paints plain white, which clears a tint left from before.
    /// </summary>
    None,
    ColorTint,
}

/// <summary>The tints of a selectable in each state, times the multiplier.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    /// <summary>
    /// Zero in a plain default value of this struct, so a custom block is best built by changing a
    /// copy of Default.
    /// </summary>
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f),
        PressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f),
        SelectedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f),
        DisabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// The numeric order is not the priority; CurrentState decides which state wins.
/// </summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the controls: interactable flag (and the groups above it), state tints on a target
/// graphic, hover, press and selection bookkeeping.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private SelectionTransition transition = SelectionTransition.ColorTint;
    private ColorBlock colors = ColorBlock.Default;

    /// <summary>
    /// Tracked even while the control is not interactable, so the right tint appears once it
    /// becomes so.
    /// </summary>
    [NonSerialized] private bool pointerInside;
    [NonSerialized] private bool pointerDown;
    /// <summary>
    /// Local copy of the selection, set and cleared by the selection callbacks and also cleared on
    /// disable.
    /// </summary>
    [NonSerialized] private bool hasSelection;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            // A control that is switched off gives up the selection if it holds it. The null
            // checks let the property be set before the component has an object or an engine
            // context exists.
            if (!value && GameObjectOrNull is not null && ReferenceEquals(EngineContext.CurrentOrNull?.Ui.Events.CurrentSelectedGameObject, GameObject))
                EngineContext.Current.Ui.Events.SetSelectedGameObject(null);
            UpdateVisual();
        }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set { targetGraphic = value; UpdateVisual(); }
    }

    public SelectionTransition Transition
    {
        get => transition;
        set { transition = value; UpdateVisual(); }
    }

    public ColorBlock Colors
    {
        // ColorBlock is a struct, so this hands out a copy; assign the changed block back to make
        // it count and repaint.
        get => colors;
        set { colors = value; UpdateVisual(); }
    }

    /// <summary>
    /// The cast relies on Awake having made sure of a RectTransform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsPointerInside => pointerInside;
    public bool IsPointerDown => pointerDown;

    /// <summary>The state the tint shows.</summary>
    public SelectionState CurrentState
    {
        get
        {
            // The first match wins: disabled hides everything else, and a selected control under
            // the pointer shows Selected, not Highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        // Starts at the control's own object, so a group on the same object counts too.
        for (var t = GameObjectOrNull?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    // The nearest groups are asked first, and one that refuses ends the search.
                    if (!g.Interactable) return false;
                    // An interactable group that ignores its parents settles the answer: an outer
                    // group that is not interactable no longer matters.
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    /// <summary>Whether this control should react to a pointer now.</summary>
    protected bool IsActiveAndInteractable => IsActiveAndEnabled && IsInteractable();

    protected internal override void Awake()
    {
        RectTransformUtility.Ensure(GameObject);
        // A graphic assigned earlier is kept. The field is set directly because OnEnable does the
        // painting.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => UpdateVisual();

    protected internal override void OnDisable()
    {
        // A disabled control may miss the matching exit, release or deselect, and stale flags
        // would show a wrong tint when it is enabled again.
        pointerInside = false;
        pointerDown = false;
        hasSelection = false;
        UpdateVisual();
    }

    /// <summary>Puts the tint of the current state on the target graphic.</summary>
    protected void UpdateVisual()
    {
        // The property setters can run before the component is attached, when there is no state to
        // work out.
        if (GameObjectOrNull is null) return;
        var g = targetGraphic;
        if (g is null || g.IsDestroyed) return;
        if (transition != SelectionTransition.ColorTint)
        {
            g.Tint = Color.White;
            return;
        }
        var c = CurrentState switch
        {
            SelectionState.Disabled => colors.DisabledColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            _ => colors.NormalColor,
        };
        g.Tint = c * colors.ColorMultiplier;
    }

    /// <summary>Re-tints every selectable under a transform (a canvas group changed).</summary>
    internal static void RefreshUnder(Transform root)
    {
        Refresh(root);
    }

    /// <summary>
    /// Visits the object itself, then its children depth first, without skipping inactive ones, so
    /// their tint is already right when they are shown.
    /// </summary>
    private static void Refresh(Transform t)
    {
        var comps = t.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && !s.IsDestroyed) s.UpdateVisual();
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Refresh(children[i]);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActiveAndInteractable) return;
        // The selection moves first, so its callbacks run before the press is recorded; the tint
        // is then painted with both in place.
        EngineContext.Current.Ui.Events.SetSelectedGameObject(GameObject, eventData);
        pointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Not guarded by interactability as the press is: a control switched off while held must
        // still drop its pressed flag.
        pointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        UpdateVisual();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        UpdateVisual();
    }

    public virtual void OnSelect(PointerEventData? eventData)
    {
        hasSelection = true;
        UpdateVisual();
    }

    public virtual void OnDeselect(PointerEventData? eventData)
    {
        hasSelection = false;
        UpdateVisual();
    }

    /// <summary>Makes this the selected control.</summary>
    public virtual void Select() => EngineContext.Current.Ui.Events.SetSelectedGameObject(GameObject);
}
