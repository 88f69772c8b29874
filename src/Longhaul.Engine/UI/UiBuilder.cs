using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>
/// Builds panels for content code, one widget a line: each call creates a named object under the
/// builder's parent, places it, and returns the widget. Panel returns a builder for the new panel,
/// so nesting reads as the hierarchy does.
/// <code>
/// var hud = UiBuilder.Canvas("HUD");
/// var bar = hud.Panel("TopBar", Place.TopStrip(0, 120), new Color(0, 0, 0, 0.5f));
/// bar.Label("Money", Place.TopLeft(25, -20, 400, 80), "0", 48);
/// bar.Button("Pause", Place.TopRight(-20, -20, 80, 80), null, OnPause, SpriteKit.Pause());
/// </code>
/// </summary>
public sealed class UiBuilder
{
    public static readonly Color DefaultPanelColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color DefaultButtonColor = new(0.18f, 0.2f, 0.24f, 0.95f);
    public static readonly Color DefaultTextColor = Color.White;

    public UiBuilder(Transform parent)
    {
        Parent = parent ?? throw new ArgumentNullException(nameof(parent));
    }

    /// <summary>The object new widgets go under.</summary>
    public Transform Parent { get; }

    public RectTransform Rect => (RectTransform)Parent;

    /// <summary>A new overlay canvas at the root of the scene being built.</summary>
    public static UiBuilder Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.Layer = 5;
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return new UiBuilder(go.Transform);
    }

    /// <summary>A builder for another parent (an existing panel).</summary>
    public UiBuilder Under(Transform parent) => new(parent);

    /// <summary>An empty placed object.</summary>
    public RectTransform Node(string name, Place place, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Layer = 5;
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Parent, false);
        place.ApplyTo(rt);
        return rt;
    }

    /// <summary>A panel with a background (none when color is null and there is no sprite); returns a builder for it.</summary>
    public UiBuilder Panel(string name, Place place, Color? color = null, Sprite? sprite = null, bool group = false)
    {
        var rt = Node(name, place);
        if (color is not null || sprite is not null)
        {
            var img = rt.GameObject.AddComponent<Image>();
            img.Color = color ?? DefaultPanelColor;
            SetSprite(img, sprite);
        }
        if (group) rt.GameObject.AddComponent<CanvasGroup>();
        return new UiBuilder(rt);
    }

    public Text Label(string name, Place place, string text, int fontSize = 36, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Node(name, place).GameObject.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? DefaultTextColor;
        t.RaycastTarget = false;
        t.Value = text;
        return t;
    }

    public Image Image(string name, Place place, Sprite? sprite = null, Color? color = null, bool raycastTarget = false)
    {
        var img = Node(name, place).GameObject.AddComponent<Image>();
        SetSprite(img, sprite);
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycastTarget;
        return img;
    }

    /// <summary>A filled image (a gauge or progress bar).</summary>
    public Image Fill(string name, Place place, FillMethod method, float amount, Sprite? sprite = null, Color? color = null, int origin = 0, bool clockwise = true)
    {
        var img = Image(name, place, sprite, color);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        return img;
    }

    public RawImage RawImage(string name, Place place, Texture? texture)
    {
        var img = Node(name, place).GameObject.AddComponent<RawImage>();
        img.Texture = texture;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A button named after its action, with an optional label child "Text" and listener.</summary>
    public Button Button(string name, Place place, string? label, Action? onClick = null, Sprite? sprite = null, Color? color = null, int fontSize = 36)
    {
        var rt = Node(name, place);
        var img = rt.GameObject.AddComponent<Image>();
        SetSprite(img, sprite);
        img.Color = color ?? (sprite is null ? DefaultButtonColor : Color.White);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (label is not null) new UiBuilder(rt).Label("Text", Place.Fill(8), label, fontSize);
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A button that sends its action name as a message to a behaviour when clicked.</summary>
    public Button Button(string name, Place place, string? label, Behaviour target, string action, Sprite? sprite = null, Color? color = null)
    {
        var b = Button(name, place, label, (Action?)null, sprite, color);
        b.OnClick.AddListener(() => target.SendMessage(action));
        return b;
    }

    /// <summary>A held control (throttle, brake) with an optional key.</summary>
    public PressButton PressButton(string name, Place place, Sprite? sprite = null, KeyCode key = KeyCode.None, Color? color = null)
    {
        var rt = Node(name, place);
        var img = rt.GameObject.AddComponent<Image>();
        SetSprite(img, sprite);
        img.Color = color ?? Color.White;
        var p = rt.GameObject.AddComponent<PressButton>();
        p.Key = key;
        return p;
    }

    /// <summary>A toggle: background box, checkmark child "Checkmark", label child "Label".</summary>
    public Toggle Toggle(string name, Place place, string label, bool isOn = false, ToggleGroup? group = null, Action<bool>? onChanged = null, int fontSize = 32)
    {
        var rt = Node(name, place);
        var bgImg = rt.GameObject.AddComponent<Image>();
        bgImg.Color = DefaultButtonColor;
        var inner = new UiBuilder(rt);
        var check = inner.Image("Checkmark", Place.Fill(6), null, new Color(0.3f, 0.75f, 1f, 1f));
        var t = rt.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = bgImg;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        if (label.Length > 0) inner.Label("Label", Place.Fill(10), label, fontSize);
        t.Group = group;
        if (onChanged is not null) t.OnValueChanged.AddListener(onChanged);
        return t;
    }

    /// <summary>A row (or column) of exclusive toggles, one per option; reports the chosen index.</summary>
    public ToggleGroup ToggleGroup(string name, Place place, string[] options, int selected = 0, Action<int>? onSelected = null, bool vertical = false, float spacing = 10f)
    {
        var rt = Node(name, place);
        var group = rt.GameObject.AddComponent<ToggleGroup>();
        var inner = new UiBuilder(rt);
        int n = Math.Max(1, options.Length);
        for (int i = 0; i < options.Length; i++)
        {
            int index = i;
            float a0 = i / (float)n, a1 = (i + 1) / (float)n;
            var p = vertical
                ? Place.Stretch(new Vector2(0, 1 - a1), new Vector2(1, 1 - a0), new Vector2(0, spacing * 0.5f), new Vector2(0, -spacing * 0.5f))
                : Place.Stretch(new Vector2(a0, 0), new Vector2(a1, 1), new Vector2(spacing * 0.5f, 0), new Vector2(-spacing * 0.5f, 0));
            var t = inner.Toggle(options[i], p, options[i], i == selected, group);
            if (onSelected is not null) t.OnValueChanged.AddListener(on => { if (on) onSelected(index); });
        }
        return group;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public Slider Slider(string name, Place place, float min, float max, float value, bool wholeNumbers = false, Action<float>? onChanged = null)
    {
        var rt = Node(name, place);
        var inner = new UiBuilder(rt);
        inner.Image("Background", Place.Stretch(new Vector2(0, 0.25f), new Vector2(1, 0.75f), Vector2.Zero, Vector2.Zero), null, new Color(0.15f, 0.15f, 0.15f, 0.9f), true);
        var fillArea = inner.Node("Fill Area", Place.Stretch(new Vector2(0, 0.25f), new Vector2(1, 0.75f), Vector2.Zero, Vector2.Zero));
        var fill = new UiBuilder(fillArea).Image("Fill", Place.Fill(), null, new Color(0.3f, 0.75f, 1f, 1f));
        var handleArea = inner.Node("Handle Slide Area", Place.Fill());
        var handle = new UiBuilder(handleArea).Image("Handle", new Place(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 0)), null, Color.White, true);
        var s = rt.GameObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        if (onChanged is not null) s.OnValueChanged.AddListener(onChanged);
        return s;
    }

    /// <summary>A scroll view: "Viewport" (clipping) with "Content" anchored to its top, full width; rows go under content.</summary>
    public ScrollRect ScrollList(string name, Place place, out RectTransform content, bool vertical = true, Color? background = null)
    {
        var rt = Node(name, place);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = background ?? new Color(0, 0, 0, 0.35f);
        var viewport = new UiBuilder(rt).Node("Viewport", Place.Fill());
        viewport.GameObject.AddComponent<RectMask2D>();
        content = vertical
            ? new UiBuilder(viewport).Node("Content", Place.TopStrip(0, 0))
            : new UiBuilder(viewport).Node("Content", new Place(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero));
        var sr = rt.GameObject.AddComponent<ScrollRect>();
        sr.Viewport = viewport;
        sr.Content = content;
        sr.Horizontal = !vertical;
        sr.Vertical = vertical;
        return sr;
    }

    /// <summary>A text entry: background with the children "Placeholder" and "Text" (the typed text's label).</summary>
    public InputField InputField(string name, Place place, string placeholder = "", int characterLimit = 0, int fontSize = 36)
    {
        var rt = Node(name, place);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = Color.White;
        var inner = new UiBuilder(rt);
        var ph = inner.Label("Placeholder", Place.Fill(12, 6, 12, 6), placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.2f, 0.2f, 0.2f, 0.5f));
        var text = inner.Label("Text", Place.Fill(12, 6, 12, 6), "", fontSize, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = rt.GameObject.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.CharacterLimit = characterLimit;
        return f;
    }

    private static void SetSprite(Image img, Sprite? sprite)
    {
        if (sprite is null) return;
        img.Sprite = sprite;
        if (sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
    }
}
