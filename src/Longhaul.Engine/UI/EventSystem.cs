/*
 * Turns each input frame into pointer events on game objects. Process updates one PointerEventData
 * for the mouse and one per finger, then hands each to ProcessPointer, which raycasts and runs
 * hover, press, drag and release in that order. Those steps share their state through the pointer
 * data, so what a press records decides what later drags and the release may do. Handlers are
 * found by climbing from the hit object with GetEventHandler and called by Execute, which also
 * serves the selection.
 */
using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>
/// Routes the mouse and every touch to the top-most raycast target under it: enter and exit along
/// the hierarchy, down to the first object that handles it (or, failing that, the first that takes
/// clicks), click when released over the same handler, and drags to the nearest object that handles
/// drags once the pointer moved past the threshold. A drag taken by another object cancels the
/// press's click (so a list scrolls instead of clicking the row under the finger).
/// </summary>
public sealed class EventSystem
{
    private readonly EngineContext ctx;
    private readonly UiSystem ui;
    private readonly PointerEventData mouse = new(-1);
    /// <summary>
    /// Entries are added on a finger's first touch and kept after it lifts, so a returning finger
    /// id reuses its data. The list below holds the same objects for looping by index.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> touches = new();
    private readonly List<PointerEventData> touchList = new(10);
    private bool mouseSeen;
    private GameObject? selected;
    /// <summary>
    /// True while select and deselect handlers run; a selection change they ask for is ignored.
    /// </summary>
    private bool selecting;

    internal EventSystem(EngineContext ctx, UiSystem ui)
    {
        this.ctx = ctx;
        this.ui = ui;
    }

    /// <summary>The event system of the current context.</summary>
    public static EventSystem Current => EngineContext.Current.Ui.Events;

    /// <summary>Window pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the mouse (and the window's mouse pointer) feeds the event system.</summary>
    public bool MouseEnabled { get; set; } = true;

    /// <summary>
    /// The field may still hold an object destroyed since it was selected; callers see null then.
    /// </summary>
    public GameObject? CurrentSelectedGameObject => selected is not null && !selected.IsDestroyed ? selected : null;

    /// <summary>Whether the mouse is over a raycast target.</summary>
    public bool IsPointerOverGameObject() => mouse.CurrentRaycast is not null;

    /// <summary>Whether the pointer with this id (a finger id, or -1 for the mouse) is over a raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId < 0) return IsPointerOverGameObject();
        return touches.TryGetValue(pointerId, out var d) && d.CurrentRaycast is not null;
    }

    /// <summary>The state of the mouse pointer.</summary>
    public PointerEventData MousePointer => mouse;

    /// <summary>The state of a finger, if it has touched.</summary>
    public PointerEventData? GetTouchPointer(int fingerId) => touches.TryGetValue(fingerId, out var d) ? d : null;

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, null);

    /// <summary>
    /// Deselects the old object before selecting the new one. A destroyed object counts as null,
    /// and choosing the current selection again does nothing.
    /// </summary>
    public void SetSelectedGameObject(GameObject? go, PointerEventData? data)
    {
        if (selecting) return;
        if (go is not null && go.IsDestroyed) go = null;
        if (ReferenceEquals(go, selected)) return;
        selecting = true;
        try
        {
            var old = selected;
            // Assigned before either handler runs, so OnDeselect already sees the new selection.
            selected = go;
            if (old is not null && !old.IsDestroyed) Execute<IDeselectHandler>(old, data, static (h, d) => h.OnDeselect(d));
            if (go is not null) Execute<ISelectHandler>(go, data, static (h, d) => h.OnSelect(d));
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>
    /// Deltas and press edges are worked out against the state left by the previous call.
    /// </summary>
    internal void Process()
    {
        var frame = ctx.Input.Current;
        int h = Math.Max(1, ctx.ScreenInfo.WindowHeight);
        if (MouseEnabled)
        {
            var wp = frame.MousePosition;
            // A window that reports the left button as finger 0 too must not press twice: the finger wins.
            bool held = frame.MouseButtons[0] && !FingerAt(frame, wp);
            bool wasHeld = mouse.Pressed;
            // Flips y from top-down window pixels to bottom-up screen pixels: in a window 1080
            // high, y 80 becomes 1000.
            var sp = new Vector2(wp.X, h - wp.Y);
            // The first reading has no earlier position to compare with, so it reports no movement
            // rather than a jump from the origin.
            mouse.Delta = mouseSeen ? sp - mouse.Position : Vector2.Zero;
            mouseSeen = true;
            mouse.Position = sp;
            mouse.WindowPosition = wp;
            ProcessPointer(mouse, held && !wasHeld, !held && wasHeld, false);
            if (frame.Scroll != 0f)
            {
                mouse.ScrollDelta = new Vector2(0f, frame.Scroll);
                // Uses the raycast ProcessPointer has just made; with nothing under the mouse the
                // scroll goes nowhere.
                var target = mouse.CurrentRaycast?.GameObject;
                ExecuteHierarchy<IScrollHandler>(target, mouse, static (hd, d) => hd.OnScroll(d));
            }
            else
            {
                mouse.ScrollDelta = Vector2.Zero;
            }
        }
        // Fingers that vanished without an end report are released now.
        for (int i = 0; i < touchList.Count; i++) touchList[i].seenThisFrame = false;
        var list = frame.Touches;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!touches.TryGetValue(t.FingerId, out var d))
            {
                d = new PointerEventData(t.FingerId);
                touches[t.FingerId] = d;
                touchList.Add(d);
            }
            d.seenThisFrame = true;
            var sp = new Vector2(t.Position.X, h - t.Position.Y);
            // The && binds tighter than the ||, so a finger that moves or rests without a known
            // press also counts as a new one. This picks up touches whose begin report was missed.
            bool began = t.Phase == TouchPhase.Began || !d.Pressed && t.Phase is TouchPhase.Moved or TouchPhase.Stationary;
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            d.Delta = began ? Vector2.Zero : sp - d.Position;
            d.Position = sp;
            d.WindowPosition = t.Position;
            // A finger that ends without having been pressed has nothing to release.
            if (ended && !d.Pressed && !began) { d.CurrentRaycast = null; continue; }
            ProcessPointer(d, began, ended, true);
        }
        for (int i = 0; i < touchList.Count; i++)
        {
            var d = touchList[i];
            if (d.seenThisFrame) continue;
            // Released at its last known position, so the pressed object still gets its
            // pointer-up.
            if (d.Pressed) ProcessPointer(d, false, true, true);
            d.CurrentRaycast = null;
        }
    }

    private static bool FingerAt(InputFrame frame, Vector2 windowPoint)
    {
        var list = frame.Touches;
        for (int i = 0; i < list.Count; i++)
        {
            // The limit is a squared distance, so the finger must be less than half a pixel away:
            // an offset of (0.3, 0.3) gives 0.18 and matches, while (0.5, 0) gives 0.25 and does
            // not.
            if (list[i].FingerId == 0 && Vector2.DistanceSquared(list[i].Position, windowPoint) < 0.25f) return true;
        }
        return false;
    }

    /// <summary>
    /// Order matters: hover is updated before the press, and the press fills in the targets that
    /// drag and release read.
    /// </summary>
    private void ProcessPointer(PointerEventData d, bool pressed, bool released, bool isTouch)
    {
        d.Reset();
        var hit = ui.RaycastNow(d.WindowPosition);
        d.CurrentRaycast = hit;
        var go = hit?.GameObject;
        // A finger being lifted enters nothing new, because the call after the release takes it
        // off everything it was over.
        if (!(isTouch && released && !pressed)) HandleEnterExit(d, go);
        if (pressed) ProcessPress(d, go, hit);
        if (d.Pressed && !released) ProcessDrag(d);
        if (released)
        {
            ProcessRelease(d, go);
            if (isTouch) HandleEnterExit(d, null);
        }
    }

    private void ProcessPress(PointerEventData d, GameObject? go, Graphic? hit)
    {
        d.Pressed = true;
        d.EligibleForClick = true;
        // Without this, movement in the press frame would reach ProcessDrag, which runs right
        // after, and could start a drag at once.
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        // Reset before any handler is called, so a down or potential-drag handler can turn the
        // threshold off for this press.
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PressRaycast = hit;
        // Done before the down event, so a handler that selects its own object is not undone.
        DeselectIfSelectionChanged(go, d);
        var pressTarget = ExecuteHierarchy<IPointerDownHandler>(go, d, static (h, e) => h.OnPointerDown(e));
        // An object that handles the down event wins even if a parent handles clicks; the release
        // then finds a different click handler and sends no click.
        pressTarget ??= GetEventHandler<IPointerClickHandler>(go);
        float now = (float)ctx.Time.RealtimeDouble;
        if (pressTarget is not null && ReferenceEquals(pressTarget, d.PointerPress) && now - d.ClickTime < 0.3f) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressTarget;
        d.RawPointerPress = go;
        // Looked up separately from the press target, so a button inside a scrolling list can take
        // the press while the list takes the drag.
        d.PointerDrag = GetEventHandler<IDragHandler>(go);
        if (d.PointerDrag is not null) Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag is null || !d.IsPointerMoving) return;
        if (d.PointerDrag.IsDestroyed) { d.PointerDrag = null; return; }
        if (!d.Dragging)
        {
            float t = DragThreshold;
            // Measured in a straight line from the press position, not summed over frames. With a
            // threshold of 10, a move of (6, 8) gives 100 against 100 and begins the drag.
            if (!d.UseDragThreshold || Vector2.DistanceSquared(d.PressPosition, d.Position) >= t * t)
            {
                Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
                d.Dragging = true;
            }
        }
        if (!d.Dragging) return;
        // When the press and drag targets differ, the pressed object gets its pointer-up now, and
        // clearing it keeps the release from sending another or a click. When they are the same
        // object the press stands, so releasing over it still clicks.
        if (d.PointerPress is not null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
        {
            Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        if (d.PointerDrag is not null) Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    private void ProcessRelease(PointerEventData d, GameObject? go)
    {
        d.Pressed = false;
        if (d.PointerPress is not null) Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
        // Compares handlers, not the graphics hit, so pressing a button's label and releasing on
        // its background still clicks.
        var clickHandler = GetEventHandler<IPointerClickHandler>(go);
        if (d.PointerPress is not null && ReferenceEquals(d.PointerPress, clickHandler) && d.EligibleForClick)
        {
            Execute<IPointerClickHandler>(d.PointerPress, d, static (h, e) => h.OnPointerClick(e));
        }
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        // Sent after any click, and just for a drag that really began; PointerDrag alone means no
        // more than that one was possible.
        if (d.PointerDrag is not null && d.Dragging) Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.PointerDrag = null;
    }

    /// <summary>
    /// Sends exits and enters for the part of the hierarchy that changed. The hovered list holds
    /// the objects entered so far, from the target up through its parents.
    /// </summary>
    private void HandleEnterExit(PointerEventData d, GameObject? newEnter)
    {
        if (newEnter is null || d.PointerEnter is null || d.PointerEnter.IsDestroyed)
        {
            // With no new target, or with the old one destroyed, the exits come from the recorded
            // list instead of the old target's parent chain.
            for (int i = 0; i < d.hovered.Count; i++)
            {
                var hgo = d.hovered[i];
                if (!hgo.IsDestroyed) Execute<IPointerExitHandler>(hgo, d, static (h, e) => h.OnPointerExit(e));
            }
            d.hovered.Clear();
            if (newEnter is null)
            {
                d.PointerEnter = null;
                return;
            }
            // With no old target left, there is no common root below, and the new target's whole
            // chain is entered.
            d.PointerEnter = null;
        }
        if (ReferenceEquals(d.PointerEnter, newEnter)) return;
        // Moving from a button's label to its icon makes the button the common root: the label
        // exits, the icon enters, and the button gets neither event.
        var common = CommonRoot(d.PointerEnter, newEnter);
        if (d.PointerEnter is not null)
        {
            for (var t = d.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                Execute<IPointerExitHandler>(t.GameObject, d, static (h, e) => h.OnPointerExit(e));
                d.hovered.Remove(t.GameObject);
            }
        }
        d.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(common.Transform, t)) break;
            Execute<IPointerEnterHandler>(t.GameObject, d, static (h, e) => h.OnPointerEnter(e));
            d.hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Searches upward from a, each object itself included, so the first match is the lowest shared
    /// one. Returns null when the two are in separate trees.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            for (var u = b.Transform; u is not null; u = u.Parent)
            {
                if (ReferenceEquals(t, u)) return t.GameObject;
            }
        }
        return null;
    }

    private void DeselectIfSelectionChanged(GameObject? go, PointerEventData d)
    {
        // Pressing a child of the selected object finds the same handler and keeps the selection;
        // pressing elsewhere, or on nothing, clears it.
        var handler = GetEventHandler<ISelectHandler>(go);
        if (!ReferenceEquals(handler, selected)) SetSelectedGameObject(null, d);
    }

    /// <summary>The nearest object, from this one up, with an enabled component handling T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            if (Handles<T>(t.GameObject)) return t.GameObject;
        }
        return null;
    }

    private static bool Handles<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A component that is not a Behaviour has no enabled state to check, so not being
            // destroyed is enough.
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    /// <summary>
    /// Returns the object that was sent the event, or null when nothing up the chain handles it.
    /// One object receives it; parents above that one do not.
    /// </summary>
    private GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData d, Action<T, PointerEventData> f) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, d, f);
        return target;
    }

    /// <summary>Calls the handler on every enabled component of the object that implements it.</summary>
    private bool Execute<T>(GameObject go, PointerEventData? d, Action<T, PointerEventData> f) where T : class
    {
        if (!go.ActiveInHierarchy) return false;
        bool any = false;
        var comps = go.components;
        // The count and each component's state are read again on every turn, so a component that
        // an earlier handler disabled or destroyed is skipped.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c.IsDestroyed || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            any = true;
            try
            {
                // The data is null when the selection is changed from code without a pointer, so
                // select and deselect handlers must accept null.
                f(h, d!);
            }
            catch (Exception e) when (!ctx.Options.Rethrow)
            {
                // A handler that throws is logged, and the object's remaining components still get
                // the event.
                ctx.Log.Exception(e, c);
            }
        }
        return any;
    }

    /// <summary>Sends an event now (for code that forwards events, as a scroll view does to its parent).</summary>
    public static void Send<T>(GameObject? go, PointerEventData d, Action<T, PointerEventData> f) where T : class, IEventSystemHandler
    {
        var es = EngineContext.Current.Ui.Events;
        var target = GetEventHandler<T>(go);
        if (target is not null) es.Execute(target, d, f);
    }
}
