using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Scenes.Main;

namespace Longhaul.Game.Content.Scenes.Welcome;

/// <summary>
/// While the menu stands idle, has the window's font rasterised at the sizes the loading screen and
/// the driving scene's first frame will show, one size a frame, so that "Play" does not wait for it.
/// Stops when done; a size already made costs a look-up. It works only while the player leaves the
/// mouse and keys alone: a frame made long by a face could swallow a click (the window reads the
/// mouse button once a frame).
/// </summary>
public sealed class FontWarmup : Behaviour
{
    /// <summary>Frames the menu shows before the first size is made: soon, as a player may press "Play" within seconds on a slow machine.</summary>
    public const int Delay = 10;

    /// <summary>The root canvas whose scale the driving scene's interface will share, and the loading screen under it.</summary>
    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public Transform? loadScreen;

    /// <summary>The house interstitial's headline and text, shown with the loading screen.</summary>
    public static readonly int[] InterstitialFontSizes = { 84, 42 };

    /// <summary>Real seconds without pointer movement, buttons or keys before a size is made.</summary>
    public const float Quiet = 0.5f;

    [NonSerialized] private int wait = Delay;
    [NonSerialized] private float busyAt = float.NegativeInfinity;
    [NonSerialized] private System.Numerics.Vector2 lastMouse;
    [NonSerialized] private List<(int Size, bool Bold)>? sizes;
    [NonSerialized] private int next;

    /// <summary>Sizes made so far by this warm-up.</summary>
    public int Done => next;

    /// <summary>The sizes to make: the loading screen's labels, the interstitial's and the driving scene's first-frame labels.</summary>
    public List<(int Size, bool Bold)> Sizes()
    {
        var list = new List<(int, bool)>();
        if (loadScreen is not null)
        {
            foreach (var t in loadScreen.GameObject.GetComponentsInChildren<Text>(true))
            {
                var k = (t.FontSize, t.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic);
                if (!list.Contains(k)) list.Add(k);
            }
        }
        foreach (int s in InterstitialFontSizes.Concat(MainSceneWarmup.FirstFrameFontSizes))
        {
            if (!list.Contains((s, false))) list.Add((s, false));
        }
        return list;
    }

    protected override void Update()
    {
        var mouse = Input.MousePosition;
        if (mouse != lastMouse || Input.AnyKey || Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.TouchCount > 0)
            busyAt = Time.RealtimeSinceStartup;
        lastMouse = mouse;
        if (Time.RealtimeSinceStartup - busyAt < Quiet) return;
        if (wait > 0)
        {
            wait--;
            return;
        }
        if (canvas is null || canvas.IsDestroyed)
        {
            Enabled = false;
            return;
        }
        sizes ??= Sizes();
        if (next < sizes.Count)
        {
            var (size, bold) = sizes[next++];
            // The layout measures at the label's size times the canvas's scale; the same call makes the face.
            EngineContext.Current.Ui.TextMeasurer.MeasureWidth("0", size * canvas.ScaleFactor, bold);
        }
        if (next >= sizes.Count) Enabled = false;
    }
}
