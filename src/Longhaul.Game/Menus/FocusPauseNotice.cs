using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Menus;

/// <summary>
/// Says so over the scene while the game stands still because its window lost the focus (with the
/// setting on); it goes when the focus comes back and the game runs on by itself.
/// </summary>
public sealed class FocusPauseNotice : Behaviour
{
    public const string LayerName = "FocusPaused";
    public const string Message = "Paused: the window lost focus";
    public const string Hint = "Click the window to carry on";

    public GameObject? layer;

    [NonSerialized] private bool shown;

    /// <summary>The game is paused by a focus loss now.</summary>
    public static bool Paused => !Application.IsFocused && !Application.RunInBackground;

    public static FocusPauseNotice Build(GameObject canvas)
    {
        var notice = canvas.AddComponent<FocusPauseNotice>();
        var ui = new UiBuilder(canvas.Transform);
        var l = ui.Panel(LayerName, Place.Fill(), new Color(0f, 0f, 0f, 0.55f));
        var box = l.Panel("Bg", Place.Center(0, 0, 1000, 220), new Color(0.07f, 0.08f, 0.1f, 0.92f), SpriteKit.RoundedRect(48, 48, 12f));
        box.Label("Text", Place.Fill(20, 80, 20, 20), Message, 52, TextAnchor.MiddleCenter, new Color(0.95f, 0.55f, 0.1f, 1f));
        box.Label("Hint", Place.Bottom(0, 24, 900, 44), Hint, 30, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.8f));
        notice.layer = l.Rect.GameObject;
        notice.layer.SetActive(false);
        return notice;
    }

    // Late, so it is judged after everything else of the frame, and drawn over all of it.
    protected override void LateUpdate()
    {
        bool paused = Paused;
        if (paused == shown || layer is null || layer.IsDestroyed) return;
        shown = paused;
        if (paused) layer.Transform.SetAsLastSibling();
        layer.SetActive(paused);
    }
}
