/*
 * Opens the driving scene at several window sizes and interface scales and checks window
 * rectangles: controls against each other, panels against the window, and list items against their
 * page. Drive brings a host to the state after the engine start, and the tests then open what they
 * need and step a few frames before measuring. The layout tests gather faults in a list and assert
 * once at the end, so one run names every misplaced item. The last test follows the garage's
 * customisation view and compares textures instead of rectangles.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;

namespace Longhaul.Game.Tests.Content.Scenes;

/// <summary>
/// The driving scene's screen after the intro, at the window sizes and interface scales a player
/// picks: every control on screen can be pressed, so none lies over another or off the window.
/// </summary>
public class MainLayoutTests
{
    /// <summary>
    /// Returns a host with the scene running and the engine button pressed. The caller owns it and
    /// must dispose of it.
    /// </summary>
    private static GameTestHost Drive(int width, int height, float uiScale)
    {
        var g = new GameTestHost();
        // The stored settings and the window size go in before the scene loads, so the scene is
        // built with them already in force.
        Prefs.FirstRun = false;
        PlayerPrefs.SetInt("IeWrn", 1);
        g.Host.Run(() => EngineContext.Current.ScreenInfo.SetWindowSize(width, height));
        g.Host.LoadScene("Main");
        g.Step(2);
        // The scale is changed on the live scene, and the five seconds after the click let the
        // layout settle before anything is measured.
        g.Host.Run(() => DesktopSettings.UiScale = uiScale);
        g.Host.Click("UI/StartEngine000");
        g.Host.RunFor(5);
        return g;
    }

    /// <summary>Pressable controls in view, with their window rectangles.</summary>
    private static List<(string Path, Rect Rect)> Controls(GameTestHost g, params string[] roots) => g.Host.Run(() =>
    {
        // Filled within one Run call, so the rectangles all describe the same frame.
        var found = new List<(string, Rect)>();
        foreach (var root in roots)
        {
            var go = GameObject.Find(root);
            // A root that is absent or hidden adds nothing and raises no fault here.
            if (go is null || !go.ActiveInHierarchy) continue;
            // Buttons, the press-and-hold pedals and the steering wheel: everything a finger or the mouse holds.
            var list = new List<Behaviour>();
            // An object that carries two of these component types is listed twice, with the same
            // path and rectangle. The overlap check lets such a pair through, because equal
            // rectangles lie within each other.
            foreach (var c in go.GetComponentsInChildren<Selectable>(false)) list.Add(c);
            foreach (var c in go.GetComponentsInChildren<PressButton>(false)) list.Add(c);
            foreach (var c in go.GetComponentsInChildren<Longhaul.Game.Platform.SteeringWheel.SteeringWheelControl>(false)) list.Add(c);
            foreach (var s in list)
            {
                // Only a RectTransform has a window rectangle, and a disabled control cannot be
                // pressed.
                if (!s.IsActiveAndEnabled || !s.GameObject.ActiveInHierarchy || s.Transform is not RectTransform rt) continue;
                found.Add((PathOf(s.Transform), g.Host.GetScreenRect(rt)));
            }
        }
        return found;
    });

    /// <summary>
    /// Climbs to the root and joins the names on the way back, giving paths of the same form as the
    /// root strings, such as "UI/Controls/...".
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    /// <summary>
    /// Shared edges count as inside.
    /// </summary>
    private static bool Within(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    /// <summary>
    /// The added slash keeps "UI/Pause" from counting as the parent of a sibling named
    /// "UI/PauseMenu". A path does not contain itself.
    /// </summary>
    private static bool Contains(string outer, string inner) => inner.StartsWith(outer + "/", StringComparison.Ordinal);

    /// <summary>
    /// Width and height of the window, then the interface scale. The last row is 5:4 and the others
    /// are 16:9, so it also tries the largest scale on a relatively narrow window.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 1280, 720, 1f },
        { 1920, 1080, 1f },
        { 1280, 720, 0.75f },
        { 1280, 720, 1.25f },
        { 1280, 720, 1.5f },
        { 1920, 1080, 1.5f },
        { 1280, 1024, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTwoDrivingControlsOverlapAndAllAreOnScreen(int width, int height, float uiScale)
    {
        using var g = Drive(width, height, uiScale);
        var controls = Controls(g, "UI/DashBoard", "UI/Controls", "UI/Pause", "UI/Tow Button");
        // The gauges and the navigation picture take room too.
        foreach (var panel in new[] { "UI/DashBoard/Nav", "UI/DashBoard/Fuel/Radial", "UI/DashBoard/TruckDamage/Radial" })
            controls.Add((panel, g.Host.GetScreenRect(panel)));
        // The advert banner lies over the top centre and lets taps through: nothing may hide under it.
        controls.Add(("Banner", g.Host.Run(() =>
        {
            // The banner is made by the overlay itself and switched on, so its rectangle comes
            // from the real layout and not from numbers repeated here.
            var overlay = new Longhaul.Game.Platform.Ads.HouseAdOverlay(new Longhaul.Game.Platform.Ads.HouseAdService(EngineContext.Current));
            var banner = overlay.CreateBanner(new Longhaul.Game.Platform.Ads.AdSize(250, 50), Longhaul.Game.Platform.Ads.AdPosition.Top, Longhaul.Game.Platform.Ads.HouseAdCreative.All()[0]);
            banner.SetActive(true);
            return g.Host.GetScreenRect((RectTransform)banner.Transform);
        })));
        Assert.NotEmpty(controls);
        var faults = new List<string>();
        for (int i = 0; i < controls.Count; i++)
        {
            var (p, r) = controls[i];
            // A rectangle under one pixel wide or high shows nothing to press.
            if (r.Width < 1 || r.Height < 1) continue;
            // One pixel of slack absorbs rounding in the scaled layout.
            if (r.XMin < -1 || r.YMin < -1 || r.XMax > width + 1 || r.YMax > height + 1) faults.Add($"{p} off the window at {r}");
            // Starting at i + 1 compares each pair once and no control with itself.
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (q, s) = controls[j];
                // A control drawn on another's face (the horn on the wheel's hub) belongs to it.
                if (Contains(p, q) || Contains(q, p) || Within(r, s) || Within(s, r)) continue;
                // Length shared along each axis: spans 100 to 200 and 190 to 300 share 10, while
                // 100 to 200 and 210 to 300 give -10. Both axes must share more than 2 pixels, so
                // controls that merely touch pass.
                float w = MathF.Min(r.XMax, s.XMax) - MathF.Max(r.XMin, s.XMin);
                float h = MathF.Min(r.YMax, s.YMax) - MathF.Max(r.YMin, s.YMin);
                if (w > 2 && h > 2) faults.Add($"{p} over {q}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Each panel a player opens lies whole inside the window.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryPanelFitsTheWindow(int width, int height, float uiScale)
    {
        using var g = Drive(width, height, uiScale);
        string[] panels = { "UI/SettingsPanel", "UI/JobDone", "UI/Warn", "UI/RepairGas", "UI/RescueMenu", "UI/ShowJobList" };
        // Runs parallel to the panels: entry i is the part of panel i that is measured, either the
        // panel itself or a child of it. A new panel needs an entry in both arrays.
        string[] faces = { "UI/SettingsPanel", "UI/JobDone/Panel", "UI/Warn/Bg", "UI/RepairGas/Bg", "UI/RescueMenu/Window", "UI/ShowJobList/Bg" };
        var faults = new List<string>();
        for (int i = 0; i < panels.Length; i++)
        {
            string panel = panels[i], face = faces[i];
            g.Host.Run(() => GameObject.Find(panel)!.SetActive(true));
            // The new panel needs frames to be laid out before its rectangle means anything. It is
            // closed again below so that the next one is measured without it.
            g.Step(2);
            var r = g.Host.GetScreenRect(face);
            if (r.XMin < -1 || r.YMin < -1 || r.XMax > width + 1 || r.YMax > height + 1) faults.Add($"{face} at {r}");
            g.Host.Run(() => GameObject.Find(panel)!.SetActive(false));
        }
        Assert.True(faults.Count == 0, $"outside the {width}x{height} window: " + string.Join(", ", faults));
    }

    /// <summary>The pause menu's lists: every job item and garage card lies whole inside its page.</summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.5f)]
    public void ListItemsFitTheirPages(int width, int height, float uiScale)
    {
        using var g = Drive(width, height, uiScale);
        // What a depot's job board does: the pause menu opens on the job list.
        g.Host.Run(() => EngineObject.FindObjectsOfType<Longhaul.Game.Jobs.OpenJobList>(true)[0].ShowList());
        g.Step(2);
        var faults = new List<string>();
        // The job page is measured while it is the open one; the garage tab has to be clicked, and
        // two frames run, before the other two pages are.
        Inside(g, "UI/SettingsPanel/Navigation/Jobs", "UI/SettingsPanel/Navigation/Jobs/ScrollView/Viewport/Content", faults);
        g.Host.Click("UI/SettingsPanel/Tabs/Garage");
        g.Step(2);
        Inside(g, "UI/SettingsPanel/Garage/Garage", "UI/SettingsPanel/Garage/Garage/ScrollView/Viewport/Content", faults);
        Inside(g, "UI/SettingsPanel/Garage/Trailers", "UI/SettingsPanel/Garage/Trailers/ScrollView/Viewport/Content", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Adds to the caller's list instead of asserting, so all three pages are judged in one run.
    /// </summary>
    private static void Inside(GameTestHost g, string page, string content, List<string> faults)
    {
        var p = g.Host.GetScreenRect(page);
        var items = g.Host.Run(() =>
        {
            var list = new List<(string, Rect)>();
            var t = GameObject.Find(content)?.Transform;
            // A missing content object gives an empty list, which is reported below in the same
            // way as a list without visible items.
            if (t is null) return list;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (c.GameObject.ActiveSelf && c is RectTransform rt) list.Add((c.Name, g.Host.GetScreenRect(rt)));
            }
            return list;
        });
        if (items.Count == 0) faults.Add($"{content} shows nothing");
        foreach (var (name, r) in items)
        {
            // Only across: a list scrolls down.
            if (r.XMin < p.XMin - 1 || r.XMax > p.XMax + 1) faults.Add($"{page}: {name} at {r.XMin:0}..{r.XMax:0}, page {p.XMin:0}..{p.XMax:0}");
        }
    }

    /// <summary>The customisation view's picture is the stage camera's, and the stage has one camera.</summary>
    [Fact]
    public void TheCustomisationViewShowsTheStageCamerasPicture()
    {
        using var g = Drive(1280, 720, 1f);
        // The clicks follow a player's way in: pause, garage tab, customise. Each button lies on
        // what the click before it opened.
        g.Host.Click("UI/Pause");
        g.Host.Click("UI/SettingsPanel/Tabs/Garage");
        g.Step(2);
        g.Host.Click("UI/SettingsPanel/Garage/Garage/Customize");
        g.Step(3);
        g.Host.Run(() =>
        {
            var stage = GameObject.Find("Assets")!.Transform.Find("TruckDetail")!;
            Assert.True(stage.GameObject.ActiveInHierarchy, "the stage did not open with the view");
            // A look-up by name gives a single child, so a second one called "Camera" would go
            // unnoticed unless the children are counted.
            int cameras = 0;
            for (int i = 0; i < stage.ChildCount; i++) if (stage.GetChild(i).Name == "Camera") cameras++;
            Assert.Equal(1, cameras);
            var cam = stage.Find("Camera")!.GetComponent<Camera>()!;
            var picture = GameObject.Find("UI/SettingsPanel/Garage/TruckDetail/Stage")!.GetComponent<RawImage>()!;
            // Checked first because two null textures would pass the comparison that follows.
            Assert.NotNull(cam.TargetTexture);
            Assert.Same(cam.TargetTexture, picture.Texture);
        });
    }
}
