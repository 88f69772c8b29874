using Longhaul.Engine;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Menus;

/// <summary>
/// The driving scene's dialogs with the keyboard alone: the first-run tutorial and the
/// before-you-drive notice never show together, Enter takes a dialog's plain answer, Escape closes it.
/// </summary>
public class DrivingDialogKeysTests
{
    private const string Tutorial = "UI/Tutorial(Clone)";

    private static GameTestHost FirstRun()
    {
        var h = MenuHost.New();
        Prefs.FirstRun = true;
        h.Host.LoadScene("Main");
        h.Step(2);
        return h;
    }

    private static bool Shown(string path) => GameObject.Find(path) is { } go && go.ActiveInHierarchy;

    [Fact]
    public void TheNoticeWaitsForTheTutorialAndEnterPagesThroughBoth()
    {
        using var h = FirstRun();
        Assert.True(h.Host.Run(() => Shown(Tutorial)), "the first run shows no tutorial");
        // The intro's hand-over opens the notice while the tutorial is still up.
        h.Host.Run(() => MenuHost.Find("UI/Warn").SetActive(true));
        h.Step();
        Assert.False(h.Host.Run(() => Shown("UI/Warn")), "the notice shows over the tutorial");

        var panel = h.Host.Run(() => MenuHost.Get<TutorialPanel>(Tutorial));
        int pages = panel.pages.Length;
        for (int i = 0; i < pages; i++)
        {
            Assert.False(h.Host.Run(() => Shown("UI/Warn")), $"the notice shows on tutorial page {i + 1}");
            Assert.Equal(i, panel.CurrentPage);
            h.Host.PressKey(KeyCode.Return);
        }
        Assert.False(h.Host.Run(() => Shown(Tutorial)), "Enter on the last page left the tutorial open");
        Assert.True(h.Host.Run(() => Shown("UI/Warn")), "the notice did not come back after the tutorial");

        h.Host.PressKey(KeyCode.Return);
        Assert.False(h.Host.Run(() => Shown("UI/Warn")), "Enter did not take the notice's OK");
        Assert.False(h.Host.Run(() => Shown("UI/SettingsPanel")), "closing the dialogs opened the pause menu");
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Return)]
    public void EitherKeyClosesTheTutorialWithoutOpeningThePauseMenu(KeyCode key)
    {
        using var h = FirstRun();
        if (key == KeyCode.Return)
        {
            // The focus starts on NEXT; SKIP lies to its left.
            h.Host.PressKey(KeyCode.LeftArrow);
        }
        h.Host.PressKey(key);
        Assert.False(h.Host.Run(() => Shown(Tutorial)), $"{key} did not close the tutorial");
        Assert.False(h.Host.Run(() => Shown("UI/SettingsPanel")), $"{key} opened the pause menu under the tutorial");
    }

    /// <summary>A dialog opened over the road: the key closes it and nothing else opens.</summary>
    [Theory]
    [InlineData("UI/Warn", KeyCode.Return)]
    [InlineData("UI/Warn", KeyCode.Escape)]
    [InlineData("UI/ShowJobList", KeyCode.Escape)]
    [InlineData("UI/RepairGas", KeyCode.Escape)]
    [InlineData("UI/RescueMenu", KeyCode.Escape)]
    public void AKeyClosesTheDialogInFront(string dialog, KeyCode key)
    {
        using var h = MenuHost.New();
        Prefs.FirstRun = false;
        h.Host.LoadScene("Main");
        h.Step(2);
        if (dialog == "UI/RescueMenu") h.Host.Run(() => MenuHost.Get<Longhaul.Game.Driving.RescueTruck>(dialog).ShowUI());
        else h.Host.Run(() => MenuHost.Find(dialog).SetActive(true));
        h.Step();
        h.Host.PressKey(key);
        Assert.False(h.Host.Run(() => Shown(dialog)), $"{key} left {dialog} open");
        Assert.False(h.Host.Run(() => Shown("UI/SettingsPanel")), $"{key} opened the pause menu under {dialog}");
    }

    [Fact]
    public void EnterOnTheJobListPromptOpensTheJobList()
    {
        using var h = MenuHost.New();
        Prefs.FirstRun = false;
        h.Host.LoadScene("Main");
        h.Step(2);
        // What a depot's job board does when the truck drives onto it.
        h.Host.Run(() =>
        {
            var board = EngineObject.FindObjectsOfType<Longhaul.Game.Jobs.OpenJobList>(true)[0];
            var yes = MenuHost.Get<Longhaul.Engine.UI.Button>("UI/ShowJobList/Bg/Yes");
            yes.OnClick.RemoveAllListeners();
            yes.OnClick.AddListener(board.ShowList);
            MenuHost.Find("UI/ShowJobList").SetActive(true);
        });
        h.Step();
        h.Host.PressKey(KeyCode.Return);
        Assert.False(h.Host.Run(() => Shown("UI/ShowJobList")), "Enter left the prompt open");
        Assert.True(h.Host.Run(() => Shown("UI/SettingsPanel/Navigation/Jobs")), "Enter did not open the job list");
    }
    /// <summary>
    /// The first-drive notice's arrows move its focus: they must not also drive the truck under it,
    /// nor the dashboard's keys act. Once it is closed the same keys drive again.
    /// </summary>
    [Fact]
    public void KeysUnderTheFirstDriveNoticeDoNotReachTheTruck()
    {
        using var h = MenuHost.New();
        Prefs.FirstRun = false;
        h.Host.LoadScene("Main");
        h.Step(2);
        var car = h.Host.Run(() => Longhaul.Game.Driving.PlayerVehicle.Find()!);
        h.Host.Run(() => car.canControl = true);
        h.Host.Run(() => MenuHost.Find("UI/Warn").SetActive(true));
        h.Step();
        bool lights = h.Host.Run(() => car.lowBeamHeadLightsOn);
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.W, KeyCode.D })
        {
            h.Host.Input.KeyDown(key);
            h.Step(20);
            Assert.True(h.Host.Run(() => Shown("UI/Warn")), $"{key} closed the notice");
            Assert.Equal(0f, h.Host.Run(() => car.gasInput));
            Assert.Equal(0f, h.Host.Run(() => car.steerInput));
            h.Host.Input.KeyUp(key);
            h.Step();
        }
        h.Host.PressKey(KeyCode.L);
        Assert.Equal(lights, h.Host.Run(() => car.lowBeamHeadLightsOn));

        h.Host.PressKey(KeyCode.Return);
        Assert.False(h.Host.Run(() => Shown("UI/Warn")));
        h.Host.Input.KeyDown(KeyCode.UpArrow);
        h.Host.Input.KeyDown(KeyCode.RightArrow);
        h.Step(20);
        Assert.True(h.Host.Run(() => car.gasInput) > 0f, "the arrows do not drive once the notice is closed");
        Assert.True(h.Host.Run(() => car.steerInput) > 0f, "the arrows do not steer once the notice is closed");
    }
}
