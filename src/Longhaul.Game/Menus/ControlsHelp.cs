using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Menus;

/// <summary>
/// The controls overlay "ControlsHelp": keyboard, gamepad and on-screen controls side by side, filled
/// from the bindings each time it opens, so a rebind shows at once. F1 opens and closes it, as do
/// Escape (it goes back before anything under it) and its close button.
/// </summary>
public sealed class ControlsHelp : Behaviour
{
    public const string LayerName = "ControlsHelp";
    public const string Title = "Controls";

    private static readonly Color Dim = new(0f, 0f, 0f, 0.7f);
    private static readonly Color Box = new(0.07f, 0.08f, 0.1f, 0.95f);
    private static readonly Color Head = new(0.95f, 0.55f, 0.1f, 1f);
    private static readonly Color Keys = new(1f, 0.85f, 0.45f, 1f);

    /// <summary>The overlay's layer (built on the canvas at start).</summary>
    public GameObject? layer;
    public Text? keyboardActions, keyboardKeys, padActions, padButtons, screenControls, screenPlaces;
    public MenuNavigator? navigator;

    public bool IsOpen => layer is not null && layer.ActiveSelf;

    /// <summary>Builds the hidden overlay on a canvas and returns its controller (on the canvas object).</summary>
    public static ControlsHelp Build(GameObject canvas)
    {
        var help = canvas.AddComponent<ControlsHelp>();
        var ui = new UiBuilder(canvas.Transform);
        var layerUi = ui.Panel(LayerName, Place.Fill(), Dim);
        layerUi.Rect.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var round = SpriteKit.RoundedRect(48, 48, 12f);
        var box = layerUi.Panel("Bg", Place.Center(0, 0, 1760, 980), Box, round);
        box.Rect.GameObject.AddComponent<FitToParent>().margin = 10f;
        // Left, clear of the advert banner at the top centre.
        box.Label("Title", Place.TopLeft(40, -20, 500, 64), Title, 46, TextAnchor.MiddleLeft, Head);
        box.Button("Close", Place.TopRight(-20, -20, 200, 64), "Close", help.Close, round, new Color(0.2f, 0.23f, 0.28f, 0.96f), 28);

        (Text, Text) Column(string name, string heading, float x, float w, float split)
        {
            // Low enough to stay clear of the advert banner, which grows with the interface size.
            var col = box.Node(name, Place.TopLeft(x, -150, w, 760));
            var c = new UiBuilder(col);
            c.Label("Heading", Place.TopStrip(0, 44), heading, 32, TextAnchor.MiddleLeft, Head);
            var left = c.Label("Actions", Place.Stretch(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(split, 1), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0, -52)), "", 21, TextAnchor.UpperLeft);
            var right = c.Label("Keys", Place.Stretch(new System.Numerics.Vector2(split, 0), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(8, 0), new System.Numerics.Vector2(0, -52)), "", 21, TextAnchor.UpperLeft, Keys);
            foreach (var t in new[] { left, right })
            {
                t.HorizontalOverflow = HorizontalWrapMode.Overflow;
                t.VerticalOverflow = VerticalWrapMode.Overflow;
            }
            return (left, right);
        }

        (help.keyboardActions, help.keyboardKeys) = Column("Keyboard", "Keyboard", 40, 580, 0.46f);
        (help.padActions, help.padButtons) = Column("Gamepad", "Gamepad", 660, 480, 0.5f);
        (help.screenControls, help.screenPlaces) = Column("OnScreen", "On screen (mouse or touch)", 1180, 550, 0.45f);
        box.Label("Hint", Place.Bottom(0, 14, 1200, 36), "Keys and the steering scheme are set on the Controls page of the settings.  F1 or Esc closes this.", 22, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.7f));

        help.layer = layerUi.Rect.GameObject;
        help.navigator = canvas.GetComponent<MenuNavigator>();
        help.layer.SetActive(false);
        return help;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.F1) || KeyCapture()) return;
        if (IsOpen) Close();
        else Open();
    }

    // Without a navigator there is no one else to take Escape.
    protected override void LateUpdate()
    {
        if (navigator is null && IsOpen && Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    /// <summary>A key row waiting for its new key takes every key, F1 too.</summary>
    private bool KeyCapture() => navigator is not null && navigator.capturing;

    public void Open()
    {
        if (layer is null || layer.ActiveSelf) return;
        Fill();
        layer.Transform.SetAsLastSibling();
        layer.SetActive(true);
        if (navigator is null) return;
        // In front of every panel the keys drive, whichever opened first.
        navigator.scopes.Remove(layer);
        navigator.scopes.Insert(0, layer);
        for (int i = navigator.backs.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(navigator.backs[i].Panel, layer)) navigator.backs.RemoveAt(i);
        }
        navigator.backs.Insert(0, (layer, Close));
    }

    public void Close()
    {
        if (layer is null || !layer.ActiveSelf) return;
        layer.SetActive(false);
    }

    /// <summary>Writes the three columns from the bindings as they are now.</summary>
    public void Fill()
    {
        var dash = EngineObject.FindObjectOfType<Driving.DashboardButtons>(true);
        Set(keyboardActions, keyboardKeys, ControlsText.Keyboard());
        Set(padActions, padButtons, ControlsText.Gamepad(dash?.shortcuts));
        Set(screenControls, screenPlaces, ControlsText.OnScreen());
    }

    private static void Set(Text? left, Text? right, List<(string, string)> rows)
    {
        var (l, r) = ControlsText.Columns(rows);
        if (left is not null) left.Value = l;
        if (right is not null) right.Value = r;
    }
}
