/*
 * Builds the start button, the tow button and the first-drive notice straight onto the canvas, and
 * registers a factory for the tutorial instead of building it at once. The two buttons reach other
 * objects by scene path when pressed, passing messages through Send, so those objects need not
 * exist at build time. PressStart falls back to the camera's Init component when no dashboard
 * behaviour takes the message. AddPopIn and AddSlideIn make intro clips that wait to be played by
 * other code.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// The panels the scene's controller relies on: the intro's start button "StartEngine000", the
/// first-drive notice "Warn", the road-assistance button "Tow Button", and the first-run tutorial
/// template "Tutorial".
/// </summary>
internal static class MainCorePanels
{
    public const string TutorialPath = "Tutorial";

    private static readonly Color Accent = new(0.96f, 0.62f, 0.12f, 1f);
    private static readonly Color Dark = new(0.05f, 0.06f, 0.08f, 0.88f);

    public static void Build(MainSceneBuild b)
    {
        var ctx = EngineContext.Current;
        // The guard keeps a second build of the scene from registering the path again.
        // BuildTutorial is passed as a factory, so no tutorial object is made here.
        if (!ctx.Resources.IsRegistered(TutorialPath)) ctx.Resources.Register(TutorialPath, BuildTutorial);

        var ui = b.Ui;
        var start = ui.Button("StartEngine000", Place.Bottom(0, 150, 360, 120), "START ENGINE", PressStart, SpriteKit.RoundedRect(96, 48, 18), Accent);
        // Hidden until something switches it on; this class never does.
        start.GameObject.SetActive(false);

        var tow = ui.Button("Tow Button", Place.TopLeft(30, -130, 110, 110), null, PressTow, SpriteKit.Wrench(), Color.White);
        AddPopIn(tow.GameObject);

        BuildWarn(ui);
    }

    /// <summary>
    /// The start button carries the dashboard's "StartEngine" action. Until a dashboard handler takes
    /// it, the button starts the engine and the intro itself.
    /// </summary>
    private static void PressStart()
    {
        var dash = GameObject.Find("UI/DashBoard");
        // Being present is not enough: the dashboard must have a behaviour that accepts "OnClick".
        // If none does, Send returns false and the fallback below runs.
        if (dash is not null && Send(dash, "OnClick", "StartEngine")) return;
        var init = Camera.Main?.GetComponent<Init>();
        if (init is null) return;
        // Init may have no car. The engine call is then skipped, but the intro call on the next
        // line still runs.
        init.Car?.StartEngine();
        init.StartEngine();
    }

    /// <summary>The tow button opens the road-assistance menu.</summary>
    private static void PressTow()
    {
        var menu = GameObject.Find("UI/RescueMenu");
        // A missing menu makes the press do nothing, and the result of Send is ignored because
        // there is no fallback.
        if (menu is not null) Send(menu, "ShowUI", null);
    }

    private static bool Send(GameObject go, string method, object? arg)
    {
        bool any = false;
        // The |= operator does not short-circuit, so each behaviour gets the message even after
        // one has accepted it. The result says whether at least one did.
        foreach (var c in go.GetComponents<Behaviour>()) any |= MessageDispatch.Send(c, method, arg);
        return any;
    }

    private static void BuildWarn(UiBuilder ui)
    {
        var warn = ui.Panel("Warn", Place.Fill(), new Color(0f, 0f, 0f, 0.55f));
        var box = warn.Panel("Bg", Place.Center(0, 0, 980, 520), Dark, SpriteKit.RoundedRect(96, 96, 24));
        box.Rect.GameObject.AddComponent<Menus.FitToParent>();
        box.Label("Title", Place.Top(0, -40, 900, 80), "Before you drive", 52, TextAnchor.MiddleCenter, Accent);
        box.Label("Text", Place.Center(0, 20, 880, 250),
            "Fuel runs down as you drive: fill up at fuel stations.\nHits damage the truck and the cargo, and a damaged load pays less.\nTake a job at a city's depot, couple the trailer and follow the route.",
            34);
        // Held in a local so the OK handler can close the whole notice, dimmed backdrop included,
        // and not just the box.
        var go = warn.Rect.GameObject;
        box.Button("Ok", Place.Bottom(0, 40, 300, 96), "OK", () => go.SetActive(false), SpriteKit.RoundedRect(96, 48, 18), Accent);
        go.SetActive(false);
    }

    /// <summary>
    /// An element's own intro clip: it grows from nothing to its size in a third of a second. The intro
    /// shrinks it to scale 0 and plays this to bring it back.
    /// </summary>
    internal static Animation AddPopIn(GameObject go)
    {
        // The scale is read now and baked into the keys, so set the element's final size before
        // calling this. For a scale of 1, X and Y go from 0 to 1.08 at 0.25 s and settle at 1 at
        // 0.35 s. If the scale were already 0, the clip would never grow.
        var s = go.Transform.LocalScale;
        var clip = new AnimationClip("PopIn") { WrapMode = WrapMode.Once };
        clip.SetCurve("", AnimationProperty.LocalScaleX, new AnimationCurve(Keyframe.Smooth(0f, 0f), Keyframe.Smooth(0.25f, s.X * 1.08f), Keyframe.Smooth(0.35f, s.X)));
        clip.SetCurve("", AnimationProperty.LocalScaleY, new AnimationCurve(Keyframe.Smooth(0f, 0f), Keyframe.Smooth(0.25f, s.Y * 1.08f), Keyframe.Smooth(0.35f, s.Y)));
        // Z is held at its own value throughout, so only the width and height animate.
        clip.SetCurve("", AnimationProperty.LocalScaleZ, new AnimationCurve(new Keyframe(0f, s.Z), new Keyframe(0.35f, s.Z)));
        var anim = go.AddComponent<Animation>();
        // Without this the clip could start by itself rather than when the intro calls for it.
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        return anim;
    }

    /// <summary>An element's own intro clip that slides it up from below the screen to where it sits.</summary>
    internal static Animation AddSlideIn(GameObject go, float fromY)
    {
        // The cast throws for an object without a RectTransform, so this is for UI elements alone.
        // The resting position is read here too, so place the element first.
        var rt = (RectTransform)go.Transform;
        var p = rt.AnchoredPosition;
        var clip = new AnimationClip("SlideIn") { WrapMode = WrapMode.Once };
        // X keeps its resting value through the half second; leaving the end position to the Y
        // curve makes the move purely vertical.
        clip.SetCurve("", AnimationProperty.AnchoredPositionX, new AnimationCurve(new Keyframe(0f, p.X), new Keyframe(0.5f, p.X)));
        clip.SetCurve("", AnimationProperty.AnchoredPositionY, new AnimationCurve(Keyframe.Smooth(0f, fromY), Keyframe.Smooth(0.5f, p.Y)));
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        return anim;
    }

    /// <summary>The first-run tutorial: a welcome page, then how a delivery goes; paged with its buttons.</summary>
    private static GameObject BuildTutorial()
    {
        var root = new GameObject("Tutorial") { Layer = 5 };
        var rt = root.AddComponent<RectTransform>();
        Place.Fill().ApplyTo(rt);
        var bg = root.AddComponent<Image>();
        bg.Color = new Color(0f, 0f, 0f, 0.6f);
        bg.RaycastTarget = true;
        var ui = new UiBuilder(rt);
        var startNode = ui.Panel("Start", Place.Center(0, 0, 1200, 700), Dark, SpriteKit.RoundedRect(96, 96, 24));
        startNode.Rect.GameObject.AddComponent<Menus.FitToParent>();

        string[] pages =
        {
            "",
            "Take a job at a city's depot: drive onto the job board and pick a delivery.",
            "Drive to the waiting trailer, follow the arrow, and couple it when the button shows.",
            "Follow the route to the destination and back the trailer into the bay to get paid.",
        };
        // One object per entry in pages. The first entry is an empty placeholder: page 0 writes
        // its own welcome text and never reads it, but the entry keeps text and page indexes
        // aligned.
        var pageObjects = new GameObject[pages.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            // Names count from one, so index 0 becomes "Page1" and index 3 becomes "Page4".
            var page = startNode.Panel("Page" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Place.Fill(30));
            pageObjects[i] = page.Rect.GameObject;
            if (i == 0)
            {
                var shadow = page.Panel("Shadow", Place.Top(0, -40, 1100, 180));
                shadow.Label("Welcome", Place.Fill(), "Welcome ", 72, TextAnchor.MiddleCenter, Accent);
                page.Label("Text", Place.Center(0, -20, 1050, 260), "Your first truck waits in the yard. Deliver cargo between nine cities, earn money and experience, and build your fleet.", 38);
            }
            else
            {
                page.Label("Text", Place.Center(0, 30, 1050, 360), pages[i], 42);
            }
            // Leaves the welcome page as the one visible at the start.
            if (i > 0) pageObjects[i].SetActive(false);
        }

        var panel = root.AddComponent<TutorialPanel>();
        // The panel gets the pages in reading order. The two buttons have no click action here and
        // are handed over as references.
        panel.pages = pageObjects;
        panel.next = startNode.Button("Next", Place.BottomRight(-40, 40, 260, 96), "NEXT", (Action?)null, SpriteKit.RoundedRect(96, 48, 18), Accent);
        panel.close = startNode.Button("Close", Place.BottomLeft(40, 40, 260, 96), "SKIP", (Action?)null, SpriteKit.RoundedRect(96, 48, 18), new Color(0.3f, 0.32f, 0.36f));
        return root;
    }
}
