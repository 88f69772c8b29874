/*
 * Builds the rows and boxes that the settings pages and dialogs are made of. The row methods only
 * lay out a node with a title and a control; the private Bind helpers then add a
 * DesktopSettingControl carrying a setting name and forward the control's event to it. DesktopRows
 * and PadAndKeys do both steps, while a caller that uses ToggleRow or SliderRow directly must
 * connect the control itself, as WelcomeUi does. Positions run down the page as y gets smaller,
 * and the caller moves y between rows. The class keeps no state between calls.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Menus;

namespace Longhaul.Game.Content.Scenes.Welcome;

/// <summary>
/// Rows of the settings pages, shared by the welcome menu and the in-game panel: a titled row of
/// exclusive toggles, a titled slider, a value button, the key list. Each control sits exactly two
/// levels below its page (page / row / control), which is where the menus look for them.
/// </summary>
internal static class MenuWidgets
{
    public static readonly Color Panel = new(0.07f, 0.08f, 0.1f, 0.92f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.1f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.65f);
    public static readonly Color ButtonColor = new(0.2f, 0.23f, 0.28f, 0.96f);
    /// <summary>
    /// Callers step by RowHeight + 4, so rows lie 58 apart; a change here moves the rows of both
    /// columns of a page.
    /// </summary>
    public const float RowHeight = 54f;

    public static Sprite Round => SpriteKit.RoundedRect(48, 48, 12f);

    /// <summary>A row of exclusive toggles: (object name, label) each; returns the toggles by name order.</summary>
    public static Toggle[] ToggleRow(UiBuilder page, string row, string title, (string Name, string Label)[] options, float x, float y, float width, int selected)
    {
        // The row node is the child of the page and the controls are children of the row, which
        // gives the two levels the menus rely on. Putting another node between them would break
        // that look-up.
        var rt = page.Node(row, Place.TopLeft(x, y, width, RowHeight));
        var group = rt.GameObject.AddComponent<ToggleGroup>();
        var inner = new UiBuilder(rt);
        inner.Label("Title", Place.Stretch(new Vector2(0, 0), new Vector2(0.34f, 1), Vector2.Zero, Vector2.Zero), title, 28, TextAnchor.MiddleLeft);
        var result = new Toggle[options.Length];
        // The title takes the left 34 percent and the options share the other 66. Three options
        // get 0.22 each and start at 0.34, 0.56 and 0.78. Math.Max keeps the division finite for
        // an empty array, which then yields an empty result.
        float span = 0.66f / Math.Max(1, options.Length);
        for (int i = 0; i < options.Length; i++)
        {
            float a0 = 0.34f + span * i, a1 = a0 + span;
            var p = Place.Stretch(new Vector2(a0, 0.08f), new Vector2(a1, 0.92f), new Vector2(4, 0), new Vector2(-4, 0));
            // A selected index outside the array leaves every toggle of the row built as off. No
            // listener is passed, so the starting state is set before a Bind helper can hear of
            // it.
            var t = inner.Toggle(options[i].Name, p, options[i].Label, i == selected, group, null, 26);
            result[i] = t;
        }
        return result;
    }

    /// <summary>A titled slider; the slider object is named "Slider".</summary>
    public static Slider SliderRow(UiBuilder page, string row, string title, float x, float y, float width, float min, float max, float value)
    {
        var rt = page.Node(row, Place.TopLeft(x, y, width, RowHeight));
        var inner = new UiBuilder(rt);
        inner.Label("Title", Place.Stretch(new Vector2(0, 0), new Vector2(0.34f, 1), Vector2.Zero, Vector2.Zero), title, 28, TextAnchor.MiddleLeft);
        // The track runs from 36 to 98 percent of the row; at a width of 590 that is from about
        // 212 to 578, just clear of the title, which ends at about 201.
        return inner.Slider("Slider", Place.Stretch(new Vector2(0.36f, 0.2f), new Vector2(0.98f, 0.8f), Vector2.Zero, Vector2.Zero), min, max, value);
    }

    /// <summary>A titled button whose label shows a value; the button object is named "Value".</summary>
    public static Button ValueRow(UiBuilder page, string row, string title, float x, float y, float width)
    {
        var rt = page.Node(row, Place.TopLeft(x, y, width, RowHeight));
        var inner = new UiBuilder(rt);
        inner.Label("Title", Place.Stretch(new Vector2(0, 0), new Vector2(0.34f, 1), Vector2.Zero, Vector2.Zero), title, 28, TextAnchor.MiddleLeft);
        // The caption starts empty and no click handler is given; BindButton adds the handler
        // afterwards.
        return inner.Button("Value", Place.Stretch(new Vector2(0.36f, 0.08f), new Vector2(0.98f, 0.92f), Vector2.Zero, Vector2.Zero), "", null, Round, ButtonColor, 26);
    }

    /// <summary>The desktop settings rows of a settings page, from row y downwards; returns the y after them.</summary>
    public static float DesktopRows(UiBuilder page, float x, float y, float width)
    {
        // The names after the row are matched to the toggles by position, so they must keep the
        // order of the options. The final 0 only fixes the state the row is built with; no stored
        // setting is read here.
        Bind(ToggleRow(page, "Window", "Window", new[] { ("Windowed", "Windowed"), ("Fullscreen", "Fullscreen") }, x, y, width, 0), "Windowed", "Fullscreen");
        y -= RowHeight + 4;
        Bind(ToggleRow(page, "VSync", "Vsync", new[] { ("On", "On"), ("Off", "Off") }, x, y, width, 0), "VSyncOn", "VSyncOff");
        y -= RowHeight + 4;
        BindButton(ValueRow(page, "FrameCap", "Frame rate", x, y, width), "FrameCap");
        y -= RowHeight + 4;
        BindButton(ValueRow(page, "UiScale", "Interface size", x, y, width), "UiScale");
        y -= RowHeight + 4;
        Bind(ToggleRow(page, "FocusPause", "Auto pause", new[] { ("On", "On"), ("Off", "Off") }, x, y, width, 0), "FocusPauseOn", "FocusPauseOff");
        y -= RowHeight + 4;
        Bind(ToggleRow(page, "Units", "Speed unit", new[] { ("Kmh", "km/h"), ("Mph", "mph") }, x, y, width, 0), "Kmh", "Mph");
        y -= RowHeight + 4;
        Bind(ToggleRow(page, "Adverts", "Adverts", new[] { ("On", "On"), ("Off", "Off") }, x, y, width, 0), "AdvertsOn", "AdvertsOff");
        // Seven rows of 58 make 406, so a start at -10 returns -416.
        return y - RowHeight - 4;
    }

    /// <summary>The gamepad rows and the key list of a controls page.</summary>
    public static void PadAndKeys(UiBuilder page, float x, float y, float width, float keysX, float keysWidth)
    {
        var dz = SliderRow(page, "DeadZone", "Dead zone", x, y, width, 0f, DesktopSettings.MaxDeadZone, 0.15f);
        BindSlider(dz, "DeadZone");
        y -= RowHeight + 4;
        var ps = SliderRow(page, "PadSteering", "Pad steering", x, y, width, DesktopSettings.MinPadSteering, DesktopSettings.MaxPadSteering, 1f);
        BindSlider(ps, "PadSteering");
        // The key list has its own column at keysX and starts at the top of the page, so it does
        // not depend on how far y has come.
        KeyList(page, keysX, -10f, keysWidth);
    }

    /// <summary>The rebindable keys in two columns under "Keys".</summary>
    public static void KeyList(UiBuilder page, float x, float y, float width)
    {
        var actions = KeyBindings.Actions;
        // Rounds up, so an odd count puts the extra key on the left: nine actions give five and
        // four. With no actions this is 0, but the loop that divides by it does not run.
        int perColumn = (actions.Length + 1) / 2;
        var keys = page.Panel("Keys", Place.TopLeft(x, y, width, perColumn * 44f + 50f), new Color(0, 0, 0, 0.3f), Round);
        keys.Label("Title", Place.TopStrip(-4, 40), "Keys (click, then press a key)", 26);
        // The 30 is three gaps of 10: left, middle and right. A width of 590 gives columns of 280,
        // starting at 10 and 300.
        float colW = (width - 30) / 2f;
        for (int i = 0; i < actions.Length; i++)
        {
            var (action, label, _) = actions[i];
            // Fills the left column first. With five to a column, index 6 lands in column 1, row
            // 1, at y = -90.
            int col = i / perColumn, row = i % perColumn;
            var rt = keys.Node(action, Place.TopLeft(10 + col * (colW + 10), -46 - row * 44f, colW, 42));
            var inner = new UiBuilder(rt);
            inner.Label("Action", Place.Stretch(new Vector2(0, 0.3f), new Vector2(0.55f, 1), Vector2.Zero, Vector2.Zero), label, 22, TextAnchor.MiddleLeft);
            var conflict = inner.Label("Conflict", Place.Stretch(new Vector2(0, 0), new Vector2(0.55f, 0.38f), Vector2.Zero, Vector2.Zero), "", 16, TextAnchor.MiddleLeft, new Color(1f, 0.35f, 0.3f, 1f));
            var b = inner.Button("Key", Place.Stretch(new Vector2(0.57f, 0.05f), new Vector2(1, 0.95f), Vector2.Zero, Vector2.Zero), "", null, Round, ButtonColor, 22);
            var r = rt.GameObject.AddComponent<KeyRebindRow>();
            r.action = action;
            // The button's caption is looked up as its child "Text"; if there is no such child,
            // keyLabel stays null.
            r.keyLabel = b.Transform.Find("Text")?.GetComponent<Text>();
            r.conflictLabel = conflict;
            b.OnClick.AddListener(r.Listen);
        }
    }

    /// <summary>
    /// Needs at least one setting name for each toggle, or the index runs past the array. The
    /// variable c is declared inside the loop, so each listener keeps its own control. The toggle's
    /// new value is dropped: the control is only told that something changed.
    /// </summary>
    private static void Bind(Toggle[] toggles, params string[] settings)
    {
        for (int i = 0; i < toggles.Length; i++)
        {
            var c = toggles[i].GameObject.AddComponent<DesktopSettingControl>();
            c.setting = settings[i];
            toggles[i].OnValueChanged.AddListener(_ => c.OnClicked());
        }
    }

    private static void BindButton(Button b, string setting)
    {
        var c = b.GameObject.AddComponent<DesktopSettingControl>();
        c.setting = setting;
        b.OnClick.AddListener(c.OnClicked);
    }

    private static void BindSlider(Slider s, string setting)
    {
        var c = s.GameObject.AddComponent<DesktopSettingControl>();
        c.setting = setting;
        s.OnValueChanged.AddListener(_ => c.OnClicked());
    }

    /// <summary>A modal layer: a dim full-screen backdrop (catching clicks) with a centred box "Bg".</summary>
    public static (GameObject Layer, UiBuilder Box) Dialog(UiBuilder ui, string name, float w, float h, bool active = false)
    {
        var layer = ui.Panel(name, Place.Fill(), Dim);
        // The backdrop has to take the pointer, or clicks beside the box would reach the menu
        // behind it.
        layer.Rect.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var box = layer.Panel("Bg", Place.Center(0, 0, w, h), Panel, Round);
        // Callers get the layer back to show and hide the whole dialog, and go on filling the box
        // while the layer is normally still hidden.
        layer.Rect.GameObject.SetActive(active);
        return (layer.Rect.GameObject, box);
    }
}
