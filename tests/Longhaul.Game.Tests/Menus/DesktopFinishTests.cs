using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;

namespace Longhaul.Game.Tests.Menus;

/// <summary>
/// The desktop's finish: the pause and its notice when the window loses the focus, the controls
/// overlay filled from the bindings, and the cursor that hides while driving on keys.
/// </summary>
public class DesktopFinishTests
{
    private const string Notice = "UI/" + FocusPauseNotice.LayerName;
    private const string Help = "UI/" + ControlsHelp.LayerName;
    private const string HelpKeyboard = Help + "/Bg/Keyboard";

    private static bool Shown(string path) => GameObject.Find(path) is { } go && go.ActiveInHierarchy;

    private static GameTestHost OpenMain()
    {
        var h = MenuHost.New();
        Prefs.FirstRun = false;
        PlayerPrefs.SetInt("IeWrn", 1);
        h.Host.LoadScene("Main");
        h.Step(2);
        h.Host.Click("UI/StartEngine000");
        h.Host.RunFor(3);
        return h;
    }

    [Theory]
    [InlineData("On", true)]
    [InlineData("Off", false)]
    public void LosingTheFocusPausesAndSaysSoWhenTheSettingIsOn(string setting, bool pauses)
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        MenuHost.OpenWelcome(h, 2);
        // The setting as the player changes it, on the settings page (the default is on).
        h.Host.Click("UI/Menu/Settings");
        h.Host.Click("UI/Options/Bg/Settings/FocusPause/" + (pauses ? "Off" : "On"));
        h.Host.Click("UI/Options/Bg/Settings/FocusPause/" + setting);
        Assert.Equal(pauses, DesktopSettings.PauseOnFocusLoss);
        h.Step(2);
        float before = Time.GameTime;

        h.Host.SetFocus(false);
        h.Step(10);
        Assert.Equal(pauses, Shown(Notice));
        Assert.Equal(pauses ? before : before + 10f / 60f, Time.GameTime, 3);
        if (pauses) Assert.Equal("Paused: the window lost focus", MenuHost.Text(Notice + "/Bg/Text"));

        // Focus back: the game runs on by itself and the notice goes.
        h.Host.SetFocus(true);
        h.Step(2);
        Assert.False(Shown(Notice), "the notice stayed after the focus came back");
        Assert.True(Time.GameTime > before + (pauses ? 0f : 0.1f), "time did not run on");
    }

    [Fact]
    public void TheDrivingSceneIsSavedWhenTheFocusGoesAndStandsStill()
    {
        using var h = OpenMain();
        var marker = new Vector3(0, -999, 0);
        Prefs.LastPosition = marker;
        float before = Time.GameTime;
        h.Host.SetFocus(false);
        h.Step(20);
        Assert.NotEqual(marker, Prefs.LastPosition);
        Assert.Equal(before, Time.GameTime);
        Assert.True(Shown(Notice), "no notice over the driving scene");
        // Over everything else of the canvas.
        var notice = GameObject.Find(Notice)!.Transform;
        Assert.Equal(notice.Parent!.ChildCount - 1, notice.GetSiblingIndex());
    }

    private static long Measure(GameTestHost h, int frames, Action<int> perFrame, Action? afterFrame = null)
    {
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            perFrame(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            afterFrame?.Invoke();
        }
        return total;
    }

    [Fact]
    public void TheDesktopLayersAllocateNothingPerFrame()
    {
        // The layers alone on a canvas, so nothing else of a scene allocates beside them.
        using var h = MenuHost.New();
        var canvas = new GameObject("UI");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var nav = canvas.AddComponent<MenuNavigator>();
        nav.navigateRoot = false;
        ControlsHelp.Build(canvas);
        FocusPauseNotice.Build(canvas);
        canvas.AddComponent<DrivingCursor>().navigator = nav;
        var input = h.Input;
        int hidden = 0;
        // A key and the mouse in turn: the cursor hides and shows every other frame.
        void KeysThenMouse(int i)
        {
            if (i % 2 == 0) input.KeyDown(KeyCode.J);
            else { input.KeyUp(KeyCode.J); input.MoveMouse(new Vector2(300 + i % 7, 300)); }
        }
        Measure(h, 60, KeysThenMouse);
        long cursor = Measure(h, 120, KeysThenMouse, () => { if (!Cursor.Visible) hidden++; });
        Assert.Equal(60, hidden);
        input.KeyUp(KeyCode.J);
        h.Host.SetFocus(false);
        Measure(h, 10, _ => { });
        long paused = Measure(h, 120, _ => { });
        Assert.True(Shown(Notice), "no notice while paused");
        Assert.Equal((0L, 0L), (cursor, paused));
    }

    [Fact]
    public void PausedFramesOfTheDrivingSceneAllocateNothing()
    {
        using var h = OpenMain();
        h.Host.SetFocus(false);
        Measure(h, 30, _ => { });
        Assert.Equal(0L, Measure(h, 300, _ => { }));
    }

    /// <summary>The keyboard column's key for an action, read off the overlay as the player sees it.</summary>
    private static string KeyShown(string label)
    {
        var actions = MenuHost.Text(HelpKeyboard + "/Actions").Split('\n');
        var keys = MenuHost.Text(HelpKeyboard + "/Keys").Split('\n');
        Assert.Equal(actions.Length, keys.Length);
        int i = Array.IndexOf(actions, label);
        Assert.True(i >= 0, $"\"{label}\" is not listed");
        return keys[i];
    }

    [Fact]
    public void TheControlsOverlayShowsARebindAndF1OrEscapeClosesIt()
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        MenuHost.OpenWelcome(h, 2);
        h.Host.PressKey(KeyCode.F1);
        Assert.True(Shown(Help), "F1 did not open the controls");
        Assert.Equal("G", KeyShown("Horn"));
        Assert.Equal("W / Up", KeyShown("Throttle"));
        h.Host.PressKey(KeyCode.F1);
        Assert.False(Shown(Help), "F1 did not close the controls");

        // Rebind the horn to H and the throttle to the horn's old G on the controls page.
        h.Host.Click("UI/Menu/Settings");
        h.Host.Click("UI/Options/Bg/Tabs/ControlsTab");
        const string keys = "UI/Options/Bg/Controls/Keys/";
        h.Host.Click(keys + "Horn/Key");
        // F1 is no driving key, and a row waiting for its key does not give it to the overlay either.
        h.Host.PressKey(KeyCode.F1);
        Assert.False(Shown(Help), "F1 opened the controls while a key was being rebound");
        Assert.Equal("Press a key...", MenuHost.Text(keys + "Horn/Key/Text"));
        h.Host.PressKey(KeyCode.J);
        h.Host.Click(keys + "Throttle/Key");
        h.Host.PressKey(KeyCode.G);

        h.Host.PressKey(KeyCode.F1);
        Assert.True(Shown(Help), "F1 over the options did not open the controls");
        Assert.Equal("J", KeyShown("Horn"));
        Assert.Equal("G / Up", KeyShown("Throttle"));
        var pad = MenuHost.Text(Help + "/Bg/Gamepad/Actions").Split('\n');
        var buttons = MenuHost.Text(Help + "/Bg/Gamepad/Keys").Split('\n');
        Assert.Equal("Y", buttons[Array.IndexOf(pad, "Start / stop engine")]);
        Assert.Contains("Steering", MenuHost.Text(Help + "/Bg/OnScreen/Actions"));

        // Escape closes the overlay only, not the options under it.
        h.Host.PressKey(KeyCode.Escape);
        Assert.False(Shown(Help), "Escape did not close the controls");
        Assert.True(Shown("UI/Options"), "Escape went on to close the options too");
    }

    [Fact]
    public void ThePauseMenuOpensTheControlsAndTheCursorShowsInMenusOnly()
    {
        using var h = OpenMain();
        var input = h.Input;
        h.Host.PressKey(KeyCode.W);
        Assert.False(Cursor.Visible, "the cursor still shows while driving on keys");
        input.MoveMouse(new Vector2(300, 300));
        h.Step();
        Assert.True(Cursor.Visible, "moving the mouse did not show the cursor");
        h.Host.PressKey(KeyCode.W);
        Assert.False(Cursor.Visible);

        h.Host.PressKey(KeyCode.Escape);
        Assert.True(Shown("UI/SettingsPanel"), "Escape did not open the pause menu");
        Assert.True(Cursor.Visible, "the cursor is hidden in the pause menu");
        h.Host.PressKey(KeyCode.DownArrow);
        Assert.True(Cursor.Visible, "a key in the menu hid the cursor");

        h.Host.Click("UI/SettingsPanel/Header/AllControls");
        Assert.True(Shown(Help), "the pause menu's entry did not open the controls");
        h.Host.PressKey(KeyCode.Escape);
        Assert.False(Shown(Help));
        Assert.True(Shown("UI/SettingsPanel"), "closing the controls closed the pause menu");
        h.Host.PressKey(KeyCode.Escape);
        Assert.False(Shown("UI/SettingsPanel"));
        h.Host.PressKey(KeyCode.W);
        Assert.False(Cursor.Visible, "back on the road the keys no longer hide the cursor");
    }
}
