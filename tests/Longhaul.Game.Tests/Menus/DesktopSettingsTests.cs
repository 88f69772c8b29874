using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Menus;
using Longhaul.Game.Platform.AntiCheat;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Menus;

public class DesktopSettingsTests
{
    [Theory]
    [InlineData(0.1f, 0.15f, 0f)]
    [InlineData(-0.15f, 0.15f, 0f)]
    [InlineData(0.575f, 0.15f, 0.5f)]
    [InlineData(-1f, 0.15f, -1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void TheDeadZoneIsTakenOutAndTheRestRescaled(float stick, float zone, float expected)
    {
        Assert.Equal(expected, DesktopSettings.ApplyDeadZone(stick, zone), 4);
    }

    [Fact]
    public void DamagedStoredValuesAreReadBackInRange()
    {
        using var h = MenuHost.New();
        ObscuredPrefs.SetFloat(DesktopSettings.UiScaleKey, 9f);
        ObscuredPrefs.SetFloat(DesktopSettings.DeadZoneKey, float.NaN);
        ObscuredPrefs.SetInt(DesktopSettings.FrameCapKey, 77);
        ObscuredPrefs.SetInt(KeyBindings.KeyPrefix + "Horn", 99999);
        ObscuredPrefs.SetInt(KeyBindings.KeyPrefix + "Throttle", (int)KeyCode.Escape);
        Assert.Equal(DesktopSettings.MaxUiScale, DesktopSettings.UiScale);
        Assert.Equal(0.15f, DesktopSettings.PadDeadZone);
        Assert.Equal(DesktopSettings.DefaultFrameCap, DesktopSettings.FrameCap);
        Assert.Equal(KeyCode.G, KeyBindings.Get("Horn"));
        Assert.Equal(KeyCode.W, KeyBindings.Get("Throttle"));
    }

    [Fact]
    public void SettingsTakeEffect()
    {
        using var h = MenuHost.New();
        MenuHost.OpenWelcome(h, 2);
        DesktopSettings.FrameCap = 120;
        Assert.Equal(120, Application.TargetFrameRate);
        DesktopSettings.FrameCap = 0;
        Assert.Equal(-1, Application.TargetFrameRate);
        DesktopSettings.VSync = false;
        Assert.Equal(0, QualitySettings.VSyncCount);
        DesktopSettings.SpeedUnit = "Mph";
        Assert.Equal(VehicleSpeedUnit.Mph, VehicleSettings.Instance.units);
        DesktopSettings.UiScale = 1.5f;
        Assert.Equal(new System.Numerics.Vector2(1280, 720), MenuHost.Get<Canvas>("UI").ReferenceResolution);
        // The tall leaderboard shrinks so that it still ends above the bottom of the smaller canvas.
        float s = MenuHost.Find("UI/LeaderBoard").Transform.LocalScale.X;
        Assert.True(140f + 780f * s <= 720f, $"leaderboard scale {s}");
        DesktopSettings.UiScale = 1f;
        Assert.Equal(1f, MenuHost.Find("UI/LeaderBoard").Transform.LocalScale.X);
        DesktopSettings.WindowMode = DesktopSettings.Fullscreen;
        Assert.True(Screen.FullScreen);
    }

    [Fact]
    public void ARebindShowsTheConflictAndEscapeCancels()
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        MenuHost.OpenWelcome(h, 2);
        h.Host.Click("UI/Menu/Settings");
        h.Host.Click("UI/Options/Bg/Tabs/ControlsTab");
        const string horn = "UI/Options/Bg/Controls/Keys/Horn";
        h.Host.Click(horn + "/Key");
        Assert.Equal("Press a key...", MenuHost.Text(horn + "/Key/Text"));
        h.Host.PressKey(KeyCode.W);
        Assert.Equal(KeyCode.W, KeyBindings.Get("Horn"));
        Assert.Equal("W", MenuHost.Text(horn + "/Key/Text"));
        Assert.Equal("also Throttle", MenuHost.Text(horn + "/Conflict"));
        Assert.Equal("also Horn", MenuHost.Text("UI/Options/Bg/Controls/Keys/Throttle/Conflict"));

        // Escape while listening cancels the rebind and leaves the options open.
        h.Host.Click(horn + "/Key");
        h.Host.PressKey(KeyCode.Escape);
        Assert.Equal(KeyCode.W, KeyBindings.Get("Horn"));
        Assert.True(MenuHost.Find("UI/Options").ActiveSelf);
        h.Host.PressKey(KeyCode.Escape);
        Assert.False(MenuHost.Find("UI/Options").ActiveSelf);
    }

    [Fact]
    public void TheWelcomeMenuIsReachableByKeysAlone()
    {
        using var h = MenuHost.New();
        MenuHost.OpenWelcome(h, 30);
        // The name entry holds the keys first: type, confirm with Enter.
        h.Host.TypeText("\b\b\b\b\b\bKeys");
        h.Host.PressKey(KeyCode.Return);
        Assert.Equal("Keys", Longhaul.Game.Core.Prefs.Player);
        h.Step(3);
        if (MenuHost.Find("UI/Quality").ActiveSelf)
        {
            h.Host.PressKey(KeyCode.Escape);
            Assert.False(MenuHost.Find("UI/Quality").ActiveSelf);
        }
        h.Host.PressKey(KeyCode.DownArrow);
        Assert.Same(MenuHost.Find("UI/Menu/Play"), EventSystem.Current.CurrentSelectedGameObject);
        for (int i = 0; i < 3; i++) h.Host.PressKey(KeyCode.DownArrow);
        Assert.Same(MenuHost.Find("UI/Menu/Settings"), EventSystem.Current.CurrentSelectedGameObject);
        h.Host.PressKey(KeyCode.Return);
        Assert.True(MenuHost.Find("UI/Options").ActiveSelf);
        h.Host.PressKey(KeyCode.Tab);
        Assert.NotSame(MenuHost.Find("UI/Menu/Settings"), EventSystem.Current.CurrentSelectedGameObject);
        h.Host.PressKey(KeyCode.Escape);
        Assert.False(MenuHost.Find("UI/Options").ActiveSelf);
        // The focus goes back to the button that opened the dialog.
        Assert.Same(MenuHost.Find("UI/Menu/Settings"), EventSystem.Current.CurrentSelectedGameObject);
    }
}
