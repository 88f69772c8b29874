using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Menus;

/// <summary>
/// Drives a canvas's menus from the keyboard and a gamepad: arrows and the d-pad move the focus to
/// the nearest control that way, Tab and Shift+Tab step through them in order, Enter or A activates,
/// Escape or B goes back. Left and right change a focused slider. The focused control carries a
/// bright frame while the keys are in use. Only the first active panel of <see cref="scopes"/> is
/// navigated (a dialog before the menu under it); with none active and <see cref="navigateRoot"/>
/// off, the keys are left to the game.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    /// <summary>Panels in priority order: the first active one holds the focus.</summary>
    public readonly List<GameObject> scopes = new();

    /// <summary>What Escape does while a panel is active, in priority order.</summary>
    public readonly List<(GameObject Panel, Action Back)> backs = new();

    /// <summary>What Escape does when no back panel is active (for example: open the pause menu).</summary>
    public Action? fallbackBack;

    /// <summary>
    /// A dialog's own answer (its OK or NEXT): focused when the dialog opens, so Enter or A takes it
    /// straight away.
    /// </summary>
    public readonly Dictionary<GameObject, Selectable> defaults = new(ReferenceEqualityComparer.Instance);

    /// <summary>With no scope active, navigate the whole canvas.</summary>
    public bool navigateRoot = true;

    /// <summary>Set while a control listens for a key of its own (rebinding): the navigator keeps off.</summary>
    [NonSerialized] public bool capturing;

    public static readonly Color FocusColor = new(1f, 0.78f, 0.1f, 1f);

    [NonSerialized] private readonly List<Selectable> candidates = new(64);
    [NonSerialized] private RectTransform? frame;
    [NonSerialized] private GameObject? framed;
    [NonSerialized] private bool keyboardMode;
    [NonSerialized] private GameObject? lastScope;
    [NonSerialized] private readonly Dictionary<GameObject, GameObject> lastFocus = new(ReferenceEqualityComparer.Instance);

    /// <summary>Keys are in use (the focus frame shows).</summary>
    public bool KeyboardMode => keyboardMode;

    protected override void Awake()
    {
        var go = new GameObject("Focus") { Layer = GameObject.Layer };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(Transform, false);
        Place.Fill(-6f).ApplyTo(rt);
        var img = go.AddComponent<Image>();
        img.Sprite = SpriteKit.RoundedRect(64, 64, 14f, 5f);
        img.Type = ImageType.Sliced;
        img.Color = FocusColor;
        img.RaycastTarget = false;
        frame = rt;
        go.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.TouchCount > 0) SetKeyboardMode(false);
        if (capturing) return;
        var scope = Scope();
        if (!ReferenceEquals(scope, lastScope)) ScopeChanged(scope);
        bool back = Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.East) || Input.GetGamepadButtonDown(GamepadButton.Start);
        if (back)
        {
            Back();
            return;
        }
        if (scope is null) return;

        var events = EventSystem.Current;
        var current = events.CurrentSelectedGameObject;
        var field = current?.GetComponent<InputField>();
        bool typing = field is not null && field.IsFocused;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

        if (Input.GetKeyDown(KeyCode.Tab)) { Step(scope, current, shift ? -1 : 1); return; }
        if (typing) return;

        Vector2 dir = Vector2.Zero;
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        if (dir != Vector2.Zero)
        {
            var slider = current?.GetComponent<Slider>();
            if (slider is not null && InScope(scope, current!) && dir.Y == 0 && keyboardMode)
            {
                float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
                slider.Value += dir.X * step;
                return;
            }
            Move(scope, current, dir);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetGamepadButtonDown(GamepadButton.South))
        {
            bool inScope = current is not null && InScope(scope, current);
            var answer = Default(scope);
            if (answer is not null && (!inScope || (!keyboardMode && ReferenceEquals(current, answer.GameObject))))
            {
                SetKeyboardMode(true);
                Select(answer);
                Activate(answer.GameObject);
                return;
            }
            if (!inScope || !keyboardMode)
            {
                Step(scope, null, 1);
                return;
            }
            Activate(current!);
        }
    }

    protected override void LateUpdate()
    {
        if (frame is null || frame.IsDestroyed) return;
        var current = keyboardMode ? EventSystem.Current.CurrentSelectedGameObject : null;
        if (ReferenceEquals(current, framed) && frame.GameObject.ActiveSelf == (current is not null)) return;
        framed = current;
        if (current is null || !current.ActiveInHierarchy)
        {
            frame.GameObject.SetActive(false);
            frame.SetParent(Transform, false);
            return;
        }
        // The frame rides on the focused control, drawn over its face.
        frame.SetParent(current.Transform, false);
        frame.SetAsLastSibling();
        Place.Fill(-6f).ApplyTo(frame);
        frame.GameObject.SetActive(true);
    }

    /// <summary>
    /// A dialog opened or closed: remember where the focus was, and give it back to the control that
    /// had it when this panel was last in front (the button that opened the dialog).
    /// </summary>
    private void ScopeChanged(GameObject? scope)
    {
        var current = EventSystem.Current.CurrentSelectedGameObject;
        if (lastScope is not null && current is not null && InScope(lastScope, current)) lastFocus[lastScope] = current;
        lastScope = scope;
        if (scope is null) return;
        if (keyboardMode && lastFocus.TryGetValue(scope, out var back) && !back.IsDestroyed && back.ActiveInHierarchy)
        {
            EventSystem.Current.SetSelectedGameObject(back);
            return;
        }
        if (Default(scope) is { } answer) Select(answer);
    }

    /// <summary>The dialog's own answer when it can be pressed now, else null.</summary>
    private Selectable? Default(GameObject scope)
    {
        if (!defaults.TryGetValue(scope, out var s) || s.IsDestroyed) return null;
        return s.IsActiveAndEnabled && s.GameObject.ActiveInHierarchy && s.IsInteractable() ? s : null;
    }

    /// <summary>The panel the keys drive now, or null.</summary>
    public GameObject? Scope()
    {
        // The social platform's own screens lie over everything while open.
        var screen = Platform.Social.SocialPlatform.Active.OpenScreen;
        if (screen is not null && screen.ActiveInHierarchy) return screen;
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            if (s is not null && !s.IsDestroyed && s.ActiveInHierarchy) return s;
        }
        return navigateRoot ? GameObject : null;
    }

    /// <summary>
    /// A dialog or the pause menu is in front (not the scene's own root): the keys belong to it, and the
    /// driving controls leave them alone (the arrows are shared).
    /// </summary>
    public bool DialogOpen => Scope() is { } s && !ReferenceEquals(s, GameObject);

    /// <summary>Escape: the first active panel's back action, else the fallback.</summary>
    public void Back()
    {
        SetKeyboardMode(true);
        for (int i = 0; i < backs.Count; i++)
        {
            var (panel, act) = backs[i];
            if (panel is not null && !panel.IsDestroyed && panel.ActiveInHierarchy)
            {
                act();
                return;
            }
        }
        fallbackBack?.Invoke();
    }

    /// <summary>Moves the focus to the nearest control in a direction (window pixels, y down).</summary>
    public void Move(GameObject scope, GameObject? from, Vector2 dir)
    {
        SetKeyboardMode(true);
        Collect(scope);
        if (candidates.Count == 0) return;
        if (from is null || !InScope(scope, from) || from.GetComponent<Selectable>() is not { } fromSel || !candidates.Contains(fromSel))
        {
            Select(candidates[0]);
            return;
        }
        var ui = EngineContext.Current.Ui;
        var c = ui.GetWindowRect(fromSel.RectTransform).Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (ReferenceEquals(s, fromSel)) continue;
            var v = ui.GetWindowRect(s.RectTransform).Center - c;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) Select(best);
    }

    /// <summary>Steps the focus forwards or backwards through the controls in their order, wrapping round.</summary>
    public void Step(GameObject scope, GameObject? from, int delta)
    {
        SetKeyboardMode(true);
        Collect(scope);
        if (candidates.Count == 0) return;
        int at = -1;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (from is not null && ReferenceEquals(candidates[i].GameObject, from)) at = i;
        }
        int next = at < 0 ? (delta > 0 ? 0 : candidates.Count - 1) : (at + delta + candidates.Count) % candidates.Count;
        Select(candidates[next]);
    }

    /// <summary>Enter or A on a control: click a button, flip a toggle, open a text field.</summary>
    public static void Activate(GameObject go)
    {
        var sel = go.GetComponent<Selectable>();
        if (sel is null || !sel.IsActiveAndEnabled || !sel.IsInteractable()) return;
        switch (sel)
        {
            case Button b: b.OnClick.Invoke(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            case InputField f: f.ActivateInputField(); break;
        }
    }

    private static void Select(Selectable s)
    {
        var events = EventSystem.Current;
        if (s is InputField f) f.Select();
        else events.SetSelectedGameObject(s.GameObject);
    }

    private void SetKeyboardMode(bool on)
    {
        keyboardMode = on;
    }

    private static bool InScope(GameObject scope, GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, scope)) return true;
        }
        return false;
    }

    private void Collect(GameObject scope)
    {
        candidates.Clear();
        scope.GetComponentsInChildren(candidates, false);
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var s = candidates[i];
            if (!s.IsActiveAndEnabled || !s.IsInteractable() || !s.GameObject.ActiveInHierarchy) candidates.RemoveAt(i);
        }
    }
}
