/*
 * Drives the pause menu of the Main scene through clicks, keys and gamepad buttons, and checks
 * what it shows, stores and does to time and sound. OpenMain brings the scene past its intro and
 * attaches a probe that records calls meant for the driving controller. OpenMenu and Tab then lead
 * to the page under test. Opening the menu stops time and mutes sound; resuming brings time back
 * in a ramp counted by MenuEnable. Preferences that the menu should display must be set before it
 * is opened.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Menus;

public class PauseMenuTests
{
    private const string Panel = "UI/SettingsPanel";

    /// <summary>
    /// Returns a running host that the caller must dispose, which is why each test puts it in a
    /// using variable. beforeLoad runs after the host exists but before the scene loads, for state
    /// that the scene reads while it is being built.
    /// </summary>
    private static (GameTestHost Host, DrivingControllerProbe Probe) OpenMain(Action? beforeLoad = null)
    {
        var h = MenuHost.New();
        // Past the first run and the first hand-over: the tutorial and the notice would take the keys.
        Prefs.FirstRun = false;
        PlayerPrefs.SetInt("IeWrn", 1);
        beforeLoad?.Invoke();
        h.Host.LoadScene("Main");
        h.Step(2);
        // The intro keeps the pause button shrunk until the engine is started.
        h.Host.Click("UI/StartEngine000");
        h.Host.RunFor(3);
        // The probe joins the main camera after the intro has run, so it records nothing from the
        // loading of the scene.
        var probe = GameObject.FindWithTag("MainCamera")!.AddComponent<DrivingControllerProbe>();
        return (h, probe);
    }

    /// <summary>
    /// Asserts that the panel really opened, so a blocked pause button fails here and not later as
    /// a puzzling wrong value.
    /// </summary>
    private static void OpenMenu(GameTestHost h)
    {
        h.Host.Click("UI/Pause");
        Assert.True(MenuHost.Find(Panel).ActiveSelf, "the pause button did not open the panel");
    }

    private static void Tab(GameTestHost h, string tab) => h.Host.Click(Panel + "/Tabs/" + tab);

    /// <summary>
    /// The stored number is a divisor and the toggle is named by percentage: 1 is 100, 1.5 is shown
    /// as 75 and 2 is 50.
    /// </summary>
    [Theory]
    [InlineData(1f, "100")]
    [InlineData(1.5f, "75")]
    [InlineData(2f, "50")]
    public void OpeningShowsTheStoredResolutionWithoutApplyingIt(float stored, string on)
    {
        var (h, probe) = OpenMain();
        using var _ = h;
        Prefs.Resolution = stored;
        OpenMenu(h);
        Tab(h, "Settings");
        foreach (var name in new[] { "100", "75", "50" })
            Assert.Equal(name == on, MenuHost.Get<Toggle>(Panel + "/Settings/Resolution/" + name).IsOn);
        // Setting the toggles to match the stored value must not count as a choice. If it did,
        // merely opening the page would call SetResolution.
        Assert.Empty(probe.resolutions);
        // Once open, a choice acts.
        string other = on == "50" ? "100" : "50";
        // The toggle clicked is one that is currently off, so the click changes its state: from
        // "50" the test picks "100" and expects 1, otherwise it picks "50" and expects 2.
        h.Host.Click(Panel + "/Settings/Resolution/" + other);
        Assert.Equal(new[] { other == "100" ? 1f : 2f }, probe.resolutions);
    }

    [Theory]
    [InlineData("High", "High")]
    [InlineData("Medium", "Medium")]
    [InlineData("Low", "Low")]
    [InlineData("Ultra", "Low")]
    [InlineData("", "Low")]
    public void TheGraphicsRowShowsLowForAnyUnknownQuality(string stored, string on)
    {
        var (h, _) = OpenMain();
        using var __ = h;
        Prefs.Quality = stored;
        OpenMenu(h);
        Tab(h, "Settings");
        foreach (var name in new[] { "High", "Medium", "Low" })
            Assert.Equal(name == on, MenuHost.Get<Toggle>(Panel + "/Settings/Graphics/" + name).IsOn);
        // Falling back to Low is for display only. A stored "Ultra" or empty text must still be
        // there after the page has been shown.
        Assert.Equal(stored, Prefs.Quality);
    }

    [Fact]
    public void GrassOffStaysOffForSectionsShownLater()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        var map = MenuHost.Find("Map").Transform;
        // Builds a map section with a Grass child and sets its visibility last, so that a hidden
        // section has its grass in place before the menu is used.
        GameObject Section(string name, bool shown)
        {
            var s = new GameObject(name);
            s.Transform.SetParent(map, false);
            new GameObject("Grass").Transform.SetParent(s.Transform, false);
            s.SetActive(shown);
            return s;
        }
        var near = Section("Lakes", true);
        var far = Section("Hills", false);
        // This grass hangs under "Cities" and must stay on when the setting goes off, which shows
        // that the switch passes over that branch.
        var cityGrass = new GameObject("Grass");
        cityGrass.Transform.SetParent(map.Find("Cities"), false);
        Prefs.Grass = "On";
        OpenMenu(h);
        Tab(h, "Settings");
        h.Host.Click(Panel + "/Settings/Grass/Off");
        Assert.Equal("Off", Prefs.Grass);
        far.SetActive(true);
        Assert.False(near.Transform.Find("Grass")!.GameObject.ActiveSelf);
        // ActiveInHierarchy is checked here because the section has only now been shown. It is
        // true only if the grass and all its parents are active, so it tells whether the grass
        // would appear.
        Assert.False(far.Transform.Find("Grass")!.GameObject.ActiveInHierarchy);
        Assert.True(cityGrass.ActiveSelf);
        h.Host.Click(Panel + "/Settings/Grass/On");
        Assert.True(far.Transform.Find("Grass")!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The keyword and the float must agree: with highlights off the keyword is enabled and the
    /// float is 0, with highlights on it is disabled and the float is 1. The last number is the
    /// quality level that goes with the preset.
    /// </summary>
    [Theory]
    [InlineData("QualityLow", true, 0f, 0)]
    [InlineData("QualityMedium", false, 1f, 3)]
    [InlineData("QualityHigh", false, 1f, 6)]
    public void PresetsSetSpecularsAndTheQualityLevel(string preset, bool keywordOff, float highlights, int level)
    {
        var (h, _) = OpenMain();
        using var __ = h;
        // The truck the scene's controller made from the saved game.
        var truck = MenuHost.Find("Truck/" + Prefs.CurrentTruck);
        // Start from the other end, so every preset has something to change.
        SettingMenuButtons.SetQuality(keywordOff ? "QualityHigh" : "QualityLow");
        SettingMenuButtons.SetQuality(preset);
        // Both body parts are checked, so a preset that reached just one of the truck's materials
        // would fail.
        foreach (var path in new[] { "Chassis/Body", "Chassis/Head" })
        {
            var m = truck.Transform.Find(path)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Equal("Standard (Specular setup)", m.Shader.Name);
            Assert.Equal(keywordOff, m.IsKeywordEnabled("_SPECULARHIGHLIGHTS_OFF"));
            Assert.Equal(highlights, m.GetFloat("_SpecularHighlights"));
        }
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        // The stored name is the preset without its "Quality" prefix, so "QualityLow" is kept as
        // "Low".
        Assert.Equal(preset["Quality".Length..], Prefs.Quality);
    }

    [Fact]
    public void HighWithoutATruckChangesNothingAndUnknownTextsAreIgnored()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        Prefs.Quality = "Medium";
        QualitySettings.SetQualityLevel(3);
        // Destroyed at once, so the truck is already gone when SetQuality looks for it on the next
        // line.
        EngineObject.DestroyImmediate(MenuHost.Find("Truck/" + Prefs.CurrentTruck));
        SettingMenuButtons.SetQuality("QualityHigh");
        // "Ultra" lacks the prefix and matches no preset. Both calls must leave the preference at
        // Medium and the level at 3, the values set above.
        SettingMenuButtons.SetQuality("Ultra");
        Assert.Equal("Medium", Prefs.Quality);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// The need grows with the level: 500 fills half the ring at level 1, so the next level takes
    /// 1000 there, while at level 3 half is 700 and the whole is 1400.
    /// </summary>
    [Theory]
    [InlineData(1, 500, 0.5f)]
    [InlineData(1, 0, 0f)]
    [InlineData(3, 700, 0.5f)]
    public void TheLevelRingShowsTheShareOfTheNextLevel(int level, int xp, float fill)
    {
        var (h, _) = OpenMain();
        using var __ = h;
        Prefs.Level = level;
        Prefs.Xp = xp;
        Prefs.Money = 12345f;
        OpenMenu(h);
        Assert.Equal(fill, MenuHost.Get<Image>(Panel + "/Navigation/Panel/Profile/Panel/Logo/Ring").FillAmount, 4);
        Assert.Equal(level.ToString(), MenuHost.Text(Panel + "/Header/levels/LvlVal"));
        Assert.Equal(RuvoTools.MoneyStr(12345f), MenuHost.Text(Panel + "/Header/coins/Balance"));
        Assert.Equal(RuvoTools.MoneyStr(12345f), MenuHost.Text(Panel + "/Navigation/Panel/Profile/Panel/Balance"));
        // The menu opens on the navigation page, and the game stands still.
        Assert.True(MenuHost.Find(Panel + "/Navigation").ActiveSelf);
        Assert.False(MenuHost.Find(Panel + "/Settings").ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // The physics step is zero as well as the time scale, so resuming has to restore both.
        Assert.Equal(0f, Time.FixedDeltaTime);
    }

    [Fact]
    public void ResumingEasesTimeBackIn25StepsFrom006()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        OpenMenu(h);
        h.Host.Click(Panel + "/Header/Resume");
        var menu = MenuHost.Get<MenuEnable>("UI/Pause");
        Assert.Equal(0.06f, Time.TimeScale, 4);
        // 0.06 * 0.02 = 0.0012: during the ramp the physics step shrinks in proportion to the time
        // scale.
        Assert.Equal(0.0012f, Time.FixedDeltaTime, 5);
        // The last step overshoots to 1.02; the ramp then ends on exactly 1 and the vehicles' step.
        Assert.True(h.Host.RunUntil(() => Time.FixedDeltaTime == VehicleSettings.Instance.fixedTimeStep, 30));
        // If the value 0.06 counts as the first of 25 even steps, the other 24 are 0.04 apart:
        // 0.06 + 24 * 0.04 = 1.02.
        Assert.Equal(25, menu.rampSteps);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(VehicleSettings.Instance.fixedTimeStep, Time.FixedDeltaTime);
    }

    [Fact]
    public void OpeningAgainDuringTheRampLeavesOneRamp()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        OpenMenu(h);
        h.Host.Click(Panel + "/Header/Resume");
        h.Host.RunFor(0.5);
        // Confirms that the ramp is still under way. Were it already finished, reopening the menu
        // would prove nothing about overlapping ramps.
        Assert.InRange(Time.TimeScale, 0.05f, 0.9f);
        OpenMenu(h);
        Assert.Equal(0f, Time.TimeScale);
        h.Host.Click(Panel + "/Header/Resume");
        Assert.True(h.Host.RunUntil(() => Time.TimeScale >= 1f, 30));
        // A count of 25 shows that the second ramp started counting afresh and that the
        // interrupted one added no steps of its own.
        Assert.Equal(25, MenuHost.Get<MenuEnable>("UI/Pause").rampSteps);
        // A leftover ramp would go on changing the time scale after the first reached 1, so
        // another second is run before the values are checked again.
        h.Host.RunFor(1);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(VehicleSettings.Instance.fixedTimeStep, Time.FixedDeltaTime);
    }

    [Fact]
    public void SoundsAreMutedWhilePausedAndASoundStartedMeanwhileIsUnmuted()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        // This source exists before the menu opens and is muted with the rest. The horn further
        // down is created during the pause, so a list of sources taken at opening would miss it.
        var engine = new GameObject("Engine").AddComponent<AudioSource>();
        OpenMenu(h);
        Assert.True(engine.Mute);
        var menu = MenuHost.Find("UI/Pause");
        var music = menu.GetComponent<AudioSource>();
        Assert.NotNull(music);
        // The menu's own music is added to the pause button's object and must escape the muting.
        Assert.True(music!.IsPlaying && music.Loop && !music.Mute);
        Assert.Equal(0.7f, music.Volume);
        engine.Play();
        var horn = new GameObject("Horn").AddComponent<AudioSource>();
        horn.Mute = true;
        horn.Play();
        h.Host.Click(Panel + "/Header/Resume");
        Assert.False(engine.Mute);
        Assert.False(horn.Mute);
        // The music source is removed on resume, so that repeated pauses do not pile up sources on
        // the button.
        Assert.Null(menu.GetComponent<AudioSource>());
    }

    [Fact]
    public void EscapeOpensAndClosesThePauseMenu()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        h.Host.PressKey(KeyCode.Escape);
        Assert.True(MenuHost.Find(Panel).ActiveSelf);
        Assert.True(MenuHost.Find("UI/MenuNav").ActiveSelf);
        h.Host.PressKey(KeyCode.Escape);
        Assert.False(MenuHost.Find(Panel).ActiveSelf);
        Assert.False(MenuHost.Find("UI/MenuNav").ActiveSelf);
    }

    [Fact]
    public void TheKeyboardAloneSwitchesTabsAndChangesASetting()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        Prefs.Shadows = "On";
        h.Host.PressKey(KeyCode.Escape);
        // Tab to the "Settings" tab and activate it.
        var settingsTab = MenuHost.Find(Panel + "/Tabs/Settings");
        // Tab is pressed until the wanted control has the focus, at most 20 times, so the test
        // does not depend on how many controls come before it. If the focus never arrives, the
        // assert below fails instead of the loop running on.
        for (int i = 0; i < 20 && EventSystem.Current.CurrentSelectedGameObject != settingsTab; i++) h.Host.PressKey(KeyCode.Tab);
        Assert.Same(settingsTab, EventSystem.Current.CurrentSelectedGameObject);
        var frame = MenuHost.Find(Panel + "/Tabs/Settings/Focus");
        Assert.True(frame.ActiveSelf, "the focused control shows no frame");
        h.Host.PressKey(KeyCode.Return);
        // Return has to act on the focused tab just as a click would, since the test uses no
        // pointer once the menu is open.
        Assert.True(MenuHost.Find(Panel + "/Settings").ActiveSelf);
        var off = MenuHost.Find(Panel + "/Settings/Shadows/Off");
        for (int i = 0; i < 40 && EventSystem.Current.CurrentSelectedGameObject != off; i++) h.Host.PressKey(KeyCode.Tab);
        Assert.Same(off, EventSystem.Current.CurrentSelectedGameObject);
        h.Host.PressKey(KeyCode.Return);
        Assert.Equal("Off", Prefs.Shadows);
        // Arrows move to the neighbour: left of "Off" is "On".
        h.Host.PressKey(KeyCode.LeftArrow);
        Assert.Same(MenuHost.Find(Panel + "/Settings/Shadows/On"), EventSystem.Current.CurrentSelectedGameObject);
    }

    [Fact]
    public void MainMenuSavesAndGoesBackToTheWelcomeMenuAtFullSpeed()
    {
        var (h, probe) = OpenMain();
        using var __ = h;
        // Names the player and marks the quality choice as made, so no first-visit dialog opens in
        // the Welcome scene.
        MenuHost.Named();
        OpenMenu(h);
        h.Host.Click(Panel + "/Header/Quit");
        Assert.Equal(1, probe.saves);
        // The save is already counted before these frames run, which shows that it happens while
        // the driving scene is still there. The scene change itself needs the frames.
        h.Step(2);
        Assert.Equal("Welcome", SceneManager.GetActiveScene().Name);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(VehicleSettings.Instance.fixedTimeStep, Time.FixedDeltaTime);
    }

    [Fact]
    public void ClosingWhileThePauseButtonIsHiddenGivesTimeAndSoundBackAtOnce()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        var engine = new GameObject("Engine").AddComponent<AudioSource>();
        OpenMenu(h);
        // The button's object carries MenuEnable, which runs the ramp. With it hidden before the
        // panel closes, time must return to 1 directly; otherwise the game would stay frozen.
        MenuHost.Find("UI/Pause").SetActive(false);
        MenuHost.Find(Panel).SetActive(false);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(VehicleSettings.Instance.fixedTimeStep, Time.FixedDeltaTime);
        Assert.False(engine.Mute);
        Assert.False(MenuHost.Find("UI/MenuNav").ActiveSelf);
    }

    [Fact]
    public void TheGamepadOpensTheMenuMovesAndActivates()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        // Holds the button for one frame and releases it for another, so that pressing the same
        // button twice in a row registers as two presses.
        void Press(GamepadButton b)
        {
            h.Host.Input.SetButton(b, true);
            h.Step();
            h.Host.Input.SetButton(b, false);
            h.Step();
        }
        h.Host.Input.GamepadConnected = true;
        Press(GamepadButton.Start);
        Assert.True(MenuHost.Find(Panel).ActiveSelf);
        Press(GamepadButton.DpadDown);
        Assert.NotNull(EventSystem.Current.CurrentSelectedGameObject);
        var controls = MenuHost.Find(Panel + "/Tabs/Controls");
        string[] tabs = { "Navigation", "Settings", "Controls", "Garage" };
        var trail = new List<string>();
        // Steers by what is focused at the moment instead of a fixed series of presses, so small
        // layout changes do not break the test. Twelve moves are the limit.
        for (int i = 0; i < 12 && EventSystem.Current.CurrentSelectedGameObject != controls; i++)
        {
            var at = EventSystem.Current.CurrentSelectedGameObject!;
            trail.Add(at.Transform.Parent?.Name + "/" + at.Name);
            // Gives the position in the tab row, or -1 when the focus is elsewhere. "Controls" is
            // at index 2, so from 0 or 1 the way is right and from 3 it is left.
            int k = at.Transform.Parent?.Name == "Tabs" ? Array.IndexOf(tabs, at.Name) : -1;
            // The tabs sit between the header and the page: down from above them, up from below.
            var ui = EngineContext.Current.Ui;
            var atC = ui.GetWindowRect((RectTransform)at.Transform).Center;
            var tabC = ui.GetWindowRect((RectTransform)controls.Transform).Center;
            // Window Y grows downwards, so a smaller Y means the focus is above the tabs and must
            // go down. A control more than 200 to the right is brought left first, because moving
            // vertically from there might not lead to the wanted tab.
            var vertical = atC.X > tabC.X + 200f ? GamepadButton.DpadLeft : atC.Y < tabC.Y ? GamepadButton.DpadDown : GamepadButton.DpadUp;
            Press(k < 0 ? vertical : k < 2 ? GamepadButton.DpadRight : GamepadButton.DpadLeft);
        }
        // The trail of visited controls goes into the message, so a failure shows where the
        // navigation turned off.
        Assert.True(ReferenceEquals(controls, EventSystem.Current.CurrentSelectedGameObject), "the focus went " + string.Join(" > ", trail));
        Press(GamepadButton.South);
        Assert.True(MenuHost.Find(Panel + "/Controls").ActiveSelf);
        // East closes the whole menu from within a page, where South had activated the focused
        // tab.
        Press(GamepadButton.East);
        Assert.False(MenuHost.Find(Panel).ActiveSelf);
    }

    [Theory]
    [InlineData("Navigation")]
    [InlineData("Settings")]
    [InlineData("Controls")]
    public void AnOpenIdlePauseMenuAllocatesNothing(string tab)
    {
        var (h, _) = OpenMain();
        using var __ = h;
        h.Host.PressKey(KeyCode.Escape);
        Tab(h, tab);
        // Keys in use: the focus frame is up as well.
        h.Host.PressKey(KeyCode.Tab);
        // These 120 frames let work done once after opening finish, so that it is not counted. The
        // measurement covers the 300 frames after them.
        h.Step(120);
        // The counter covers the current thread alone and only ever grows, so a garbage collection
        // in between cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is exactly zero because even a few bytes per frame add up while the menu stays
        // open. One string built each frame would fail this.
        Assert.True(bytes == 0, $"{bytes} bytes over 300 frames of the open menu");
    }

    [Fact]
    public void AnOpenIdleCustomisationStageAllocatesNothing()
    {
        var (h, _) = OpenMain();
        using var __ = h;
        h.Host.PressKey(KeyCode.Escape);
        Tab(h, "Garage");
        h.Step(2);
        h.Host.Click(Panel + "/Garage/Garage/Customize");
        h.Step(2);
        // Makes sure that the stage is showing before anything is measured, since a closed stage
        // could pass the allocation check without testing it.
        Assert.True(h.Host.Run(() => GameObject.Find("Assets")!.Transform.Find("TruckDetail")!.GameObject.ActiveInHierarchy), "the stage did not open");
        // The stage's camera orbits the truck and draws into the view's picture every frame.
        h.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300);
        // The difference is taken before the message string is built, so the test's own formatting
        // does not enter the count.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 300 frames of the open stage");
    }
}
