/*
 * Runs a one-line text editor on top of the selection system and draws its caret and highlight.
 * Gaining the selection focuses the field; while focused, Update turns each frame's keys and typed
 * characters into edits, and edits that change the text go through SetText, which refreshes the
 * label and notifies listeners. The selection is the span between anchor and caret, two indexes
 * into the text that are equal when nothing is selected. InputCaret is a separate graphic, created
 * on first focus, that reads those indexes and the displayed text back from the field when it
 * rebuilds. Focus ends through DeactivateInputField or OnDisable, and both clear the flag before
 * raising OnEndEdit.
 */
using System.Numerics;

namespace Longhaul.Engine.UI;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    /// <summary>
    /// Accepts the same characters as Standard; only DisplayText treats it differently.
    /// </summary>
    Password,
}

/// <summary>
/// A one-line text entry. Selecting it (a press on it, Select or ActivateInputField) gives it the
/// keyboard: typed characters from the frame's text, Backspace and Delete (keys, or "\b" and DEL in
/// the typed text), arrows, Home and End (with Shift to select), Ctrl+A, Ctrl+V (the clipboard),
/// Return to finish. Finishing or losing the selection calls OnEndEdit with the text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private Text? textComponent;
    private Graphic? placeholder;
    private string text = "";
    private int characterLimit;
    private InputContentType contentType;
    private bool readOnly;
    private Color caretColor = new(0.2f, 0.2f, 0.2f);
    private Color selectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    private float caretBlinkRate = 0.85f;
    private float caretWidth = 2f;

    [NonSerialized] private bool focused;
    [NonSerialized] private int caret;
    /// <summary>
    /// The end of the selection that stays put while Shift moves the caret. Both indexes stay
    /// within 0..text.Length.
    /// </summary>
    [NonSerialized] private int anchor;
    [NonSerialized] private double blinkStart;
    [NonSerialized] private InputCaret? caretGraphic;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent { get => textComponent; set { textComponent = value; UpdateLabel(); } }
    public Graphic? Placeholder { get => placeholder; set { placeholder = value; UpdateLabel(); } }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            // A negative limit becomes 0, which means unlimited. Shortening an overlong text goes
            // through Text, so listeners hear of the cut.
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && text.Length > characterLimit) Text = text[..characterLimit];
        }
    }

    public InputContentType ContentType { get => contentType; set { contentType = value; UpdateLabel(); } }
    /// <summary>
    /// Blocks typing, pasting and deleting. Moving the caret, selecting and assigning Text still
    /// work.
    /// </summary>
    public bool ReadOnly { get => readOnly; set => readOnly = value; }
    public Color CaretColor { get => caretColor; set { caretColor = value; caretGraphic?.SetVerticesDirty(); } }
    public Color SelectionColor { get => selectionColor; set { selectionColor = value; caretGraphic?.SetVerticesDirty(); } }
    public float CaretBlinkRate { get => caretBlinkRate; set => caretBlinkRate = value; }
    public float CaretWidth { get => caretWidth; set => caretWidth = value; }

    public bool IsFocused => focused;
    /// <summary>
    /// Moves both ends, so any selection collapses. The two setters below move one end each and can
    /// create or resize a selection.
    /// </summary>
    public int CaretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, text.Length); Touched(); } }
    public int SelectionAnchorPosition { get => anchor; set { anchor = Math.Clamp(value, 0, text.Length); Touched(); } }
    public int SelectionFocusPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); Touched(); } }
    public int SelectionStart => Math.Min(anchor, caret);
    public int SelectionEnd => Math.Max(anchor, caret);

    /// <summary>The text; setting it (limited and filtered) calls OnValueChanged when it changed.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null counts as empty, and an unchanged text returns before the label or listeners are
    /// touched. The indexes are clamped before the event goes out, so a listener that reads them
    /// never sees a position past the end of a shortened text.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>The text as shown (stars for passwords).</summary>
    internal string DisplayText => contentType == InputContentType.Password ? new string('*', text.Length) : text;

    /// <summary>
    /// Splits the time since blinkStart into half periods and shows the caret in the even ones. At
    /// 0.85 blinks a second a half period is about 0.59 s: at 0.3 s the index is 0 (shown), at 0.7
    /// s it is 1 (hidden). A rate of 0 or less gives a steady caret.
    /// </summary>
    internal bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (caretBlinkRate <= 0f) return true;
            double t = EngineContext.Current.Time.RealtimeDouble - blinkStart;
            double half = 0.5 / caretBlinkRate;
            return ((long)(t / half) & 1) == 0;
        }
    }

    [NonSerialized] private bool lastCaretVisible;

    /// <summary>Gives the field the keyboard with its whole text selected.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndInteractable) return;
        if (!ReferenceEquals(EngineContext.Current.Ui.Events.CurrentSelectedGameObject, GameObject))
            EngineContext.Current.Ui.Events.SetSelectedGameObject(GameObject);
        // Does nothing if the selection change above has already focused the field through
        // OnSelect.
        Activate(selectAll: true);
    }

    /// <summary>
    /// The caret goes to the end either way; selectAll only decides the anchor. For "abc" that
    /// gives anchor 0 and caret 3, or both at 3.
    /// </summary>
    private void Activate(bool selectAll)
    {
        if (focused) return;
        focused = true;
        anchor = selectAll ? 0 : text.Length;
        caret = text.Length;
        EnsureCaretGraphic();
        Touched();
    }

    /// <summary>Takes the keyboard away; calls OnEndEdit.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event so that a listener that deactivates or deselects the field
        // cannot raise OnEndEdit a second time. The event system's selection is left as it is;
        // Submit is what clears that.
        focused = false;
        anchor = caret;
        caretGraphic?.SetVerticesDirty();
        OnEndEdit.Invoke(text);
    }

    public override void Select()
    {
        base.Select();
        ActivateInputField();
    }

    public override void OnSelect(PointerEventData? eventData)
    {
        base.OnSelect(eventData);
        // Without event data the whole text is selected, so typing replaces it; with a pointer
        // event the caret goes to the end and nothing is selected.
        if (IsActiveAndInteractable) Activate(selectAll: eventData is null);
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndInteractable) return;
        // Covers a field that is still the selected object but lost focus through
        // DeactivateInputField.
        if (!focused) Activate(selectAll: false);
    }

    protected internal override void OnDisable()
    {
        if (focused)
        {
            focused = false;
            OnEndEdit.Invoke(text);
        }
        base.OnDisable();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void Update()
    {
        if (!focused) return;
        // Interactability can be lost while editing; the edit then ends before this frame's input
        // is read.
        if (!IsActiveAndInteractable)
        {
            DeactivateInputField();
            return;
        }
        var input = EngineContext.Current.Input;
        var frame = input.Current;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (Repeat(input, KeyCode.Backspace)) Backspace();
        if (Repeat(input, KeyCode.Delete)) ForwardDelete();
        if (Repeat(input, KeyCode.LeftArrow)) MoveCaret(caret - 1, shift);
        if (Repeat(input, KeyCode.RightArrow)) MoveCaret(caret + 1, shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(KeyCode.End)) MoveCaret(text.Length, shift);
        if (ctrl && input.GetKeyDown(KeyCode.A)) { anchor = 0; caret = text.Length; Touched(); }
        if ((ctrl && input.GetKeyDown(KeyCode.V)) || (shift && input.GetKeyDown(KeyCode.Insert))) InsertString(frame.Clipboard);
        var typed = frame.Text;
        // Focus is tested for each character because a line break submits, and the rest of the
        // frame's text must not be added after OnEndEdit.
        for (int i = 0; i < typed.Length && focused; i++)
        {
            char c = typed[i];
            if (c == '\b') Backspace();
            else if (c == '\u007f') ForwardDelete();
            else if (c == '\n' || c == '\r') Submit();
            else if (!char.IsControl(c) && !(ctrl && (c == 'v' || c == 'a'))) InsertChar(c);
        }
        // Skipped when a typed line break has already submitted. Escape also keeps the edited text
        // and finishes.
        if (focused && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Escape))) Submit();
        bool vis = CaretVisible;
        // The caret graphic is rebuilt only when the blink phase flips, not each frame.
        if (vis != lastCaretVisible)
        {
            lastCaretVisible = vis;
            caretGraphic?.SetVerticesDirty();
        }
    }

    /// <summary>
    /// One slot shared by all repeating keys: the key pressed last takes it, and an earlier key
    /// still held stops repeating.
    /// </summary>
    [NonSerialized] private KeyCode repeatKey;
    [NonSerialized] private double repeatNext;

    /// <summary>A key's press, then repeats while it is held (after half a second, twenty a second).</summary>
    private bool Repeat(InputState input, KeyCode key)
    {
        double now = EngineContext.Current.Time.RealtimeDouble;
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatNext = now + 0.5;
            return true;
        }
        if (repeatKey != key || !input.GetKey(key) || now < repeatNext) return false;
        // Counted from now, so a key fires at most once per call and slow frames build up no
        // backlog. A key pressed at 10.0 s fires then, at 10.5 and at about 10.55.
        repeatNext = now + 0.05;
        return true;
    }

    /// <summary>Inserts text at the caret as if typed (replacing the selection); used for paste.</summary>
    public void InsertString(string? s)
    {
        if (string.IsNullOrEmpty(s)) return;
        // Each character goes through InsertChar, so content type and limit apply one by one, the
        // first accepted character replaces the selection, and OnValueChanged can fire for each.
        // Pasting "a1\n2" into an empty IntegerNumber field leaves "12".
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n' || c == '\r' || char.IsControl(c)) continue;
            InsertChar(c);
        }
    }

    private void Submit()
    {
        var es = EngineContext.Current.Ui.Events;
        // Clearing the selection can already end the edit through OnDeselect; the call below then
        // returns at once, and otherwise ends it itself.
        if (ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(null);
        DeactivateInputField();
    }

    /// <summary>
    /// Judges one character against the current text and selection. With "12" and the caret at 0 a
    /// minus is accepted; with the caret at 1 it is refused. A point is accepted anywhere, but only
    /// while the text has none.
    /// </summary>
    private bool Accepts(char c)
    {
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && SelectionStart == 0 && !text.Contains('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && SelectionStart == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.'));
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }

    private void InsertChar(char c)
    {
        if (readOnly || !Accepts(c)) return;
        int s = SelectionStart, e = SelectionEnd;
        // Selected characters are replaced, so they are taken off first. With a limit of 5 and
        // five characters, two of them selected, the result is 5 - 2 + 1 = 4 and passes; with none
        // selected it is 6 and is refused, leaving text and selection untouched.
        int newLength = text.Length - (e - s) + 1;
        if (characterLimit > 0 && newLength > characterLimit) return;
        var next = string.Concat(text.AsSpan(0, s), new ReadOnlySpan<char>(in c), text.AsSpan(e));
        // Set before SetText so listeners see the new caret position. It also moves when the text
        // comes out equal, as when a selected "a" is replaced by "a".
        caret = anchor = s + 1;
        SetText(next, true);
        Touched();
    }

    private void Backspace()
    {
        if (readOnly) return;
        if (anchor != caret) { DeleteSelection(); return; }
        if (caret == 0) return;
        int at = caret - 1;
        // "abcd" with the caret at 2 loses index 1 and becomes "acd" with the caret at 1.
        caret = anchor = at;
        SetText(text.Remove(at, 1), true);
        Touched();
    }

    private void ForwardDelete()
    {
        if (readOnly) return;
        if (anchor != caret) { DeleteSelection(); return; }
        if (caret >= text.Length) return;
        SetText(text.Remove(caret, 1), true);
        Touched();
    }

    private void DeleteSelection()
    {
        // Read both ends first: they are computed from caret and anchor, which the next line
        // overwrites.
        int s = SelectionStart, e = SelectionEnd;
        caret = anchor = s;
        SetText(text.Remove(s, e - s), true);
        Touched();
    }

    private void MoveCaret(int to, bool extend)
    {
        to = Math.Clamp(to, 0, text.Length);
        if (!extend && anchor != caret)
        {
            // An arrow without Shift collapses the selection towards its side.
            to = to < caret ? SelectionStart : SelectionEnd;
        }
        caret = to;
        if (!extend) anchor = to;
        Touched();
    }

    /// <summary>
    /// Restarts the blink in its shown phase, so the caret stays visible while the user types or
    /// moves it. Recording that phase here spares Update a second rebuild.
    /// </summary>
    private void Touched()
    {
        blinkStart = EngineContext.CurrentOrNull?.Time.RealtimeDouble ?? 0;
        lastCaretVisible = focused;
        caretGraphic?.SetVerticesDirty();
    }

    private void UpdateLabel()
    {
        if (textComponent is not null && !textComponent.IsDestroyed)
        {
            // Typed markup has to appear literally, because the caret is placed by measuring the
            // plain displayed text.
            textComponent.SupportRichText = false;
            textComponent.Value = DisplayText;
        }
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.Enabled = text.Length == 0;
        caretGraphic?.SetVerticesDirty();
    }

    private void EnsureCaretGraphic()
    {
        if (caretGraphic is not null && !caretGraphic.IsDestroyed) return;
        // The caret is a sibling of the label and takes over its anchors, pivot, position and
        // size, so both have the same local rectangle and text offsets measured in one fit the
        // other. Without a label it fills the field itself.
        var area = textComponent?.Transform.Parent ?? Transform;
        for (int i = 0; i < area.ChildCount; i++)
        {
            var found = area.GetChild(i).GameObject.GetComponent<InputCaret>();
            // Reuses a caret already made for this field instead of adding a second one.
            if (found is not null && ReferenceEquals(found.Field, this)) { caretGraphic = found; return; }
        }
        var go = new GameObject("Caret");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(area, false);
        if (textComponent is not null)
        {
            var tr = textComponent.RectTransform;
            rt.Set(tr.AnchorMin, tr.AnchorMax, tr.Pivot, tr.AnchoredPosition, tr.SizeDelta);
        }
        else
        {
            rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        }
        var g = go.AddComponent<InputCaret>();
        g.Field = this;
        // Keeps the caret from catching presses meant for the field under it.
        g.RaycastTarget = false;
        caretGraphic = g;
    }
}

/// <summary>Draws an input field's selection and caret over its text.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field { get; internal set; }

    protected internal override void Populate(UiGeometryBuilder b)
    {
        var f = Field;
        if (f is null || f.IsDestroyed || !f.IsFocused) return;
        var label = f.TextComponent;
        var r = RectTransform.Rect;
        int size = label?.FontSize ?? 14;
        var align = label?.Alignment ?? TextAnchor.MiddleLeft;
        var m = b.Measurer;
        float scale = b.Scale <= 0 ? 1 : b.Scale;
        var shown = f.DisplayText;
        float lineH = m.LineHeight(size * scale) / scale;
        // Width of the first n characters. Measuring at the scaled font size and dividing back
        // gives reference units that match the text at its drawn size: font 14 at scale 2 is
        // measured at 28, then halved.
        float Width(int n) => m.MeasureWidth(shown.AsSpan(0, Math.Min(n, shown.Length)), size * scale, false) / scale;
        float total = Width(shown.Length);
        // The alignment value counts row by row, three columns each: 4 gives column 1 and row 1,
        // the centre. A text 60 wide in a rectangle from -100 to 100 then starts at x = -30, or at
        // 40 when right-aligned.
        int col = (int)align % 3, row = (int)align / 3;
        float x0 = col switch { 0 => r.XMin, 1 => r.Center.X - total / 2, _ => r.XMax - total };
        float top = row switch { 0 => r.YMax, 1 => r.Center.Y + lineH / 2, _ => r.YMin + lineH };
        // A selection replaces the caret, and it does not blink.
        if (f.SelectionStart != f.SelectionEnd)
        {
            float sx = x0 + Width(f.SelectionStart), ex = x0 + Width(f.SelectionEnd);
            b.AddQuad(Rect.MinMax(sx, top - lineH, ex, top), Vector2.Zero, Vector2.One, EffectiveColor(f.SelectionColor), null);
        }
        else if (f.CaretVisible)
        {
            float cx = x0 + Width(f.CaretPosition);
            b.AddQuad(Rect.MinMax(cx, top - lineH, cx + f.CaretWidth, top), Vector2.Zero, Vector2.One, EffectiveColor(f.CaretColor), null);
        }
    }
}
