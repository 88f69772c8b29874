/*
 * Pins down what the driving scene "Main" must offer the code that looks its objects up by path:
 * which objects exist, which component each carries and whether it starts active. It also checks
 * that each button passes the action name that DashboardButtons dispatches on. The scene tests
 * load "Main" directly through GameTestHost, with no truck in it, while the button and
 * duplicate-component tests use a CabRig. Renaming or moving an object in the scene therefore
 * fails here with its path.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.SteeringWheel;

namespace Longhaul.Game.Tests.Driving;

/// <summary>The driving scene "Main" carries the dashboard's and the controls' objects where the game looks for them, in their first state.</summary>
public class DrivingPanelsContractTests
{
    /// <summary>
    /// The flag is the object's own, not whether it can be seen: "Message/Image/Text" is listed as
    /// active although its ancestor "Message" starts hidden. RectTransform is named where no more
    /// specific component is required. Paths must match the scene letter for letter, including
    /// "SteeeringWheel".
    /// </summary>
    public static IEnumerable<object[]> Paths() => new[]
    {
        // path, component that must be there, active at start
        new object[] { "UI/DashBoard", typeof(DashboardButtons), true },
        new object[] { "UI/DashBoard", typeof(DashboardInputs), true },
        new object[] { "UI/DashBoard/Fuel", typeof(Animation), true },
        new object[] { "UI/DashBoard/Fuel/Radial", typeof(Image), true },
        new object[] { "UI/DashBoard/Fuel/Message", typeof(RectTransform), false },
        new object[] { "UI/DashBoard/Fuel/Message/Image/Text", typeof(Text), true },
        new object[] { "UI/DashBoard/Fuel/FuelRunOut", typeof(Button), false },
        new object[] { "UI/DashBoard/TruckDamage", typeof(Animation), true },
        new object[] { "UI/DashBoard/TruckDamage/Radial", typeof(Image), true },
        new object[] { "UI/DashBoard/TruckDamage/Message", typeof(RectTransform), false },
        new object[] { "UI/DashBoard/TruckDamage/Message/Image/Text", typeof(Text), true },
        new object[] { "UI/DashBoard/TruckDamage/Wreck", typeof(Button), false },
        new object[] { "UI/DashBoard/BottomBg", typeof(Animation), true },
        new object[] { "UI/DashBoard/BottomBg/CurrentJob", typeof(Text), true },
        new object[] { "UI/DashBoard/BottomBg/CargoDamage", typeof(RectTransform), false },
        new object[] { "UI/DashBoard/Nav/Text/KmLeft", typeof(Text), true },
        new object[] { "UI/DashBoard/Nav/NavMask/Masked", typeof(Animation), true },
        new object[] { "UI/DashBoard/InCam/KmLeft", typeof(Text), true },
        new object[] { "UI/DashBoard/NavPercentage", typeof(Image), false },
        new object[] { "UI/DashBoard/RPM", typeof(Animation), true },
        new object[] { "UI/DashBoard/Change Camera Button", typeof(Animation), true },
        new object[] { "UI/DashBoard/Change Camera Button/Text", typeof(Text), true },
        new object[] { "UI/DashBoard/Headlights Button", typeof(Animation), true },
        new object[] { "UI/Controls", typeof(MobileButtons), true },
        new object[] { "UI/Controls", typeof(Animation), true },
        new object[] { "UI/Controls/SteeeringWheel/Steering Wheel", typeof(SteeringWheelControl), true },
        new object[] { "UI/Controls/SteeeringWheel/Horn", typeof(PressButton), true },
        new object[] { "UI/Controls/Button/Horn", typeof(PressButton), true },
        new object[] { "UI/Controls/Accelerometer/Horn", typeof(PressButton), true },
        new object[] { "UI/Controls/Gear", typeof(Button), true },
        new object[] { "UI/Controls/ManualGear", typeof(RectTransform), false },
        new object[] { "UI/Controls/CC/CC", typeof(Image), true },
        new object[] { "UI/Controls/ConnectTrailer", typeof(Button), false },
    };


    /// <summary>
    /// Nothing is stepped after loading, so the states compared are those the scene starts with,
    /// before any frame of the panels' own updates run by this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void MainHasThePanelObjects(string path, Type component, bool active)
    {
        using var game = new GameTestHost();
        game.Host.LoadScene("Main");
        var go = game.Host.Find(path);
        Assert.NotNull(go);
        Assert.Equal(active, go!.ActiveSelf);
        // Component look-ups go through Host.Run, so that they are carried out by the host.
        Assert.NotNull(game.Host.Run(() => go.GetComponent(component)));
    }

    /// <summary>Every dispatch name has a button that passes it (the intro's start button is the scene controller's).</summary>
    [Theory]
    [InlineData("UI/DashBoard/Headlights Button", "Headlight")]
    [InlineData("UI/DashBoard/LeftIndicator", "LeftIndicator")]
    [InlineData("UI/DashBoard/RightIndicator", "RightIndicator")]
    [InlineData("UI/DashBoard/Hazard", "HazardLights")]
    [InlineData("UI/Controls/CC", "CC")]
    [InlineData("UI/Controls/Gear", "Gear")]
    [InlineData("UI/Controls/ManualGear/GearUp", "GearUp")]
    [InlineData("UI/Controls/ManualGear/GearDown", "GearDown")]
    [InlineData("UI/DashBoard/Engine", "StartStop")]
    [InlineData("UI/DashBoard/Change Camera Button", "Camera")]
    [InlineData("UI/DashBoard/Wipers", "Wiper")]
    [InlineData("UI/DashBoard/Quit", "Quit")]
    [InlineData("UI/Controls/ConnectTrailer", "ConnectTrailer")]
    [InlineData("UI/DashBoard/Fuel/FuelRunOut", "FuelRunOut")]
    [InlineData("UI/DashBoard/TruckDamage/Wreck", "Wreck")]
    public void ButtonsPassTheirActionNames(string path, string action)
    {
        using var rig = new CabRig();
        var go = rig.Find(path);
        // Some of these buttons, or the panel around them, start hidden, such as GearUp inside
        // ManualGear. The whole chain of parents is switched on so that the click can land.
        for (var t = go.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        var seen = new List<string?>();
        // This hook receives the name the button passes; exactly one entry is expected, so a
        // button wired twice would fail.
        rig.Buttons.clicked = name => seen.Add(name);
        // An empty loader keeps actions that change scene, such as Quit, from leaving "Main"
        // during the test.
        rig.Buttons.loadScene = _ => { };
        rig.Host.Click(path);
        Assert.Equal(new[] { action }, seen);
    }

    /// <summary>Before the scene controller has put a truck in, the panels run without one and fail nothing.</summary>
    [Fact]
    public void MainRunsItsPanelsWithoutATruck()
    {
        using var game = new GameTestHost();
        game.Host.LoadScene("Main");
        // At about 12 display steps a second, 6 s gives some 72 steps, so the first slow update on
        // step 71 also runs without a truck.
        game.Host.RunFor(6.0);
        // Headlights, cruise control and the left signal all act on the truck, so their keys are
        // pressed here while there is none.
        game.Host.PressKey(KeyCode.L);
        game.Host.PressKey(KeyCode.C);
        game.Host.PressKey(KeyCode.Comma);
        game.Host.RunFor(1.0);
        var inputs = game.Host.Find("UI/DashBoard")!.GetComponent<DashboardInputs>()!;
        Assert.True(inputs.DisplaySteps > 70);
        // With no truck to use fuel, the gauge must still be full after the slow update.
        Assert.Equal(1f, inputs.FuelGuage!.FillAmount);
    }

    /// <summary>
    /// MobileButtons is reached through a static instance, so there may be only one. The newcomer
    /// has to give way and leave the instance pointing at the rig's own component, or other code
    /// would talk to the wrong controls.
    /// </summary>
    [Fact]
    public void ASecondControlsComponentRemovesItself()
    {
        using var rig = new CabRig();
        var other = rig.Host.Run(() => new GameObject("Other").AddComponent<MobileButtons>());
        // The removal is given one frame to take effect before it is checked.
        rig.Step();
        Assert.True(other.IsDestroyed);
        Assert.Same(rig.Controls, rig.Host.Run(() => MobileButtons.instance));
    }
}
