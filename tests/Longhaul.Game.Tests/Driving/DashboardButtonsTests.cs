/*
 * Drives the dashboard's buttons and their keyboard equivalents on a truck in a running scene:
 * cruise control, signals, headlights, gears, engine, camera, wipers and quitting. Each test
 * builds its own CabRig, puts the truck in a known state, then either clicks a scene path through
 * the host or taps a key. Frames must run before timed effects can be read, so the tests step the
 * rig and then look at the car's fields, the lamp and sound objects and the tint of the button's
 * face. Expected tints come from the constants on DashboardButtons.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Tests.Driving;

public class DashboardButtonsTests
{
    /// <summary>
    /// The tint sits on the inner CC image, a child of the "UI/Controls/CC" object that takes the
    /// click.
    /// </summary>
    private static Color CcTint(CabRig rig) => rig.Widget<Image>("UI/Controls/CC/CC").Color;

    /// <summary>
    /// Top speed matters because engaging sets the held throttle to speed ÷ top speed: 90 ÷ 120 =
    /// 0.75. The caller owns the rig returned and must dispose it.
    /// </summary>
    private static CabRig Cruising(float kmh, float top = 120f)
    {
        var rig = new CabRig();
        rig.HoldSpeed(kmh);
        rig.Car.maxspeed = top;
        return rig;
    }

    /// <summary>
    /// Follows two values: ccInput, the held throttle corrected once every three seconds, and
    /// gasInput, what the car receives. The set speed stays 90 throughout while the test moves the
    /// car's speed around it, and each stage starts from the held value the previous one left.
    /// </summary>
    [Fact]
    public void CruiseControlEngagesAtNinetyAndRegulatesEveryThreeSeconds()
    {
        using var rig = Cruising(90f);
        rig.Host.Click("UI/Controls/CC");
        Assert.True(rig.Additions.isCCOn);
        Assert.Equal(DashboardButtons.Active, CcTint(rig));
        Assert.Equal(0.75f, rig.Controls.ccInput, 5);
        rig.Step();
        // The held throttle replaces the pedal.
        Assert.Equal(0.75f, rig.Car.gasInput, 5);
        // 4 km/h over the set 90 is a small error, so the look after three seconds takes one 0.03
        // step off the held throttle: 0.75 - 0.03 = 0.72.
        rig.Car.speed = 94f;
        rig.RunFor(3.0);
        Assert.Equal(0.72f, rig.Controls.ccInput, 4);
        // Between the looks the throttle sent follows the speed error: 4 over lifts it by 0.4.
        Assert.Equal(0.72f - 0.4f, rig.Car.gasInput, 4);
        // Far over, the held value is reset to speed ÷ top speed, but what is sent lifts off and brakes.
        rig.Car.speed = 101f;
        // At 11 km/h over, stepping down gives way to the reset: 101 ÷ 120 is about 0.842, higher
        // than the 0.72 held before. Only the braking in what is sent slows the truck.
        rig.RunFor(3.0);
        Assert.Equal(101f / 120f, rig.Controls.ccInput, 4);
        Assert.Equal(0f, rig.Car.gasInput, 4);
        Assert.Equal(0.5f, rig.Car.brakeInput, 4);
        Assert.True(rig.Additions.isCCOn);
        // Slower than set: a step up each look (never a reset, which would lower it), and full throttle sent.
        rig.Car.speed = 80f;
        // 0.842 + 0.03 is about 0.872, while a reset would have given 80 ÷ 120, about 0.667. Being
        // 10 km/h under adds 1.0 to what is sent, which is then capped at full throttle.
        rig.RunFor(3.0);
        Assert.Equal(101f / 120f + 0.03f, rig.Controls.ccInput, 4);
        Assert.Equal(1f, rig.Car.gasInput, 4);
    }

    /// <summary>
    /// 60 itself is refused, so the speed has to be above it. A refusal shows as a warning tint
    /// that goes back to idle by itself within 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(35f)]
    public void CruiseControlRefusedAtSixtyOrBelowWithTheRedWarning(float kmh)
    {
        using var rig = Cruising(kmh);
        rig.Tap(KeyCode.C);
        Assert.False(rig.Additions.isCCOn);
        Assert.Equal(DashboardButtons.Warning, CcTint(rig));
        rig.RunFor(0.6);
        Assert.Equal(DashboardButtons.Idle, CcTint(rig));
    }

    /// <summary>
    /// The ways a driver can end cruise control; the test below turns each into one input or speed
    /// change.
    /// </summary>
    public enum Taking { Gas, Slow, Button, Brake }

    /// <summary>
    /// Each case must switch cruise control off within a single frame and show the warning tint,
    /// which fades to idle afterwards. The headlights are off here, which matters for the Brake
    /// case: with the low beam on, braking does not cancel.
    /// </summary>
    [Theory]
    [InlineData(Taking.Gas)]
    [InlineData(Taking.Slow)]
    [InlineData(Taking.Button)]
    [InlineData(Taking.Brake)]
    public void CruiseControlEndsWhenTheDriverTakesOver(Taking how)
    {
        using var rig = Cruising(90f);
        rig.Tap(KeyCode.C);
        Assert.True(rig.Additions.isCCOn);
        switch (how)
        {
            case Taking.Gas: rig.Input.KeyDown(KeyCode.W); break;
            // 39 km/h is far below the set 90 and no key is touched, so the loss of speed alone
            // has to end it.
            case Taking.Slow: rig.Car.speed = 39f; break;
            case Taking.Button: rig.Input.KeyDown(KeyCode.C); break;
            case Taking.Brake: rig.Input.KeyDown(KeyCode.S); break;
        }
        rig.Step();
        Assert.False(rig.Additions.isCCOn);
        Assert.Equal(DashboardButtons.Warning, CcTint(rig));
        // Keys are let go before the wait, so that the brake press further down is a fresh one.
        rig.Input.ReleaseAllKeys();
        rig.RunFor(0.6);
        Assert.Equal(DashboardButtons.Idle, CcTint(rig));
        // Off already, the silent cancel of braking does nothing at all.
        rig.Input.KeyDown(KeyCode.S);
        // Had this press counted as another cancel, the tint would be Warning here rather than
        // Idle.
        rig.Step();
        Assert.Equal(DashboardButtons.Idle, CcTint(rig));
    }

    /// <summary>
    /// The counterpart of the Brake case above: the same key, but with the low beam lit first. The
    /// "Brake" lamp object is then already on for the headlights, so it must stay on both while
    /// braking and after the pedal is released.
    /// </summary>
    [Fact]
    public void WithTheLowBeamOnBrakingLeavesCruiseControlAndTheLampsAlone()
    {
        using var rig = Cruising(90f);
        rig.Tap(KeyCode.L);
        Assert.True(rig.Car.lowBeamHeadLightsOn);
        rig.Tap(KeyCode.C);
        rig.Input.KeyDown(KeyCode.S);
        // 80 frames is well over a second, long enough for a delayed cancel to show as well.
        rig.Step(80);
        Assert.True(rig.Additions.isCCOn);
        Assert.True(rig.Truck("Chassis/Lights/Brake").ActiveSelf);
        rig.Input.KeyUp(KeyCode.S);
        rig.Step(80);
        Assert.True(rig.Truck("Chassis/Lights/Brake").ActiveSelf);
    }

    /// <summary>
    /// Counts flashes as changes from dark to lit, and notes the game time at which the signal's
    /// name becomes empty. The loop runs for 7 s, past the expected end, so a signal that started
    /// again would add to the count.
    /// </summary>
    [Fact]
    public void ATurnSignalBlinksFiveTimesAndEndsItselfAfterFourAndAHalfSeconds()
    {
        using var rig = new CabRig();
        rig.HoldSpeed(30f);
        // Cruise control engaged before: the signal's end must not take it with it.
        rig.Car.speed = 90f;
        // The truck is at 90 here because cruise control refuses to engage at 60 or below.
        rig.Tap(KeyCode.C);
        rig.Host.Click("UI/DashBoard/LeftIndicator");
        // The click has used up a frame by now, so one frame is taken off to get the time of the
        // press.
        double pressed = rig.Host.Run(() => Time.GameTime) - rig.Host.FrameDelta;
        var lamp = rig.Truck("Chassis/Lights/IndicatorLeft");
        var right = rig.Truck("Chassis/Lights/IndicatorRight");
        int lit = 0;
        bool was = lamp.ActiveSelf;
        // The lamp may already be lit by the click's own frame; that first flash has no change for
        // the loop to see, so it is counted here.
        if (was) lit++;
        double off = -1;
        for (int i = 0; i < 60 * 7; i++)
        {
            rig.Step();
            bool now = lamp.ActiveSelf;
            if (now && !was) lit++;
            was = now;
            Assert.False(right.ActiveSelf);
            // Only the first empty reading is kept; off stays at -1 until then.
            if (off < 0 && rig.Buttons.signal == "") off = rig.Host.Run(() => Time.GameTime);
        }
        Assert.Equal(5, lit);
        // At 60 frames a second a frame is about 0.017 s, so this allows roughly one frame early
        // and two late.
        Assert.InRange(off - pressed, 4.5 - 0.02, 4.5 + 0.04);
        Assert.Equal(Color.White, rig.Widget<Image>("UI/DashBoard/LeftIndicator/Arrow").Color);
        Assert.True(rig.Additions.isCCOn);
        Assert.Equal(DashboardButtons.Active, CcTint(rig));
    }

    /// <summary>
    /// Unlike a turn signal, the hazards have no end of their own: 12 s is far beyond the 4.5 s
    /// after which a signal stops, and they must still be blinking.
    /// </summary>
    [Fact]
    public void HazardsBlinkUntilPressedAgainAndASecondPressEndsASignalAtOnce()
    {
        using var rig = new CabRig();
        rig.Tap(KeyCode.H);
        Assert.Equal(DashboardButtons.Active, rig.Buttons.hazardButton!.Color);
        int lit = 0;
        bool was = false;
        for (int i = 0; i < 60 * 12; i++)
        {
            rig.Step();
            bool now = rig.Truck("Chassis/Lights/IndicatorLeft").ActiveSelf;
            // Compared on every frame, so the two sides may not drift apart even briefly.
            Assert.Equal(now, rig.Truck("Chassis/Lights/IndicatorRight").ActiveSelf);
            if (now && !was) lit++;
            was = now;
        }
        Assert.Equal("hazard", rig.Buttons.signal);
        Assert.True(lit >= 11, $"{lit} flashes in 12 s");
        // Left switches straight over from the hazards; pressing it again ends it there and then.
        rig.Tap(KeyCode.Comma);
        Assert.Equal("left", rig.Buttons.signal);
        Assert.Equal(DashboardButtons.Idle, rig.Buttons.hazardButton.Color);
        // Lamp and blinker sound are checked with no frames run after the tap, then the lamp once
        // more after 1.5 s, so a blink still pending would be caught.
        rig.Tap(KeyCode.Comma);
        Assert.Equal("", rig.Buttons.signal);
        Assert.False(rig.Truck("Chassis/Lights/IndicatorLeft").ActiveSelf);
        Assert.False(rig.Truck("Sounds/Blinker").ActiveSelf);
        rig.RunFor(1.5);
        Assert.False(rig.Truck("Chassis/Lights/IndicatorLeft").ActiveSelf);
    }

    /// <summary>Off → low → high → off; the beam is a dim grey by day and white from 18:00 to 7:00.</summary>
    [Theory]
    [InlineData(12f, DashboardButtons.DayBeam)]
    [InlineData(19f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(7.5f, DashboardButtons.DayBeam)]
    public void HeadlightCycle(float hour, float grey)
    {
        using var rig = new CabRig();
        // The fraction of the hour becomes minutes, so 7.5 is 7:30. With 7:00 still white and 7:30
        // grey, the night's end includes 7:00 itself.
        rig.Sky.DateTime = new DateTime(2024, 6, 1, (int)hour, (int)((hour % 1) * 60), 0);
        // The clock is stopped so that the hour under test cannot move on while frames run.
        rig.Sky.ProgressTime = false;
        rig.Step();
        var projector = rig.Truck("Chassis/Lights/HeadLight/Projector").GetComponent<Projector>()!;
        var icon = rig.Buttons.Headlights!;
        rig.Host.Click("UI/DashBoard/Headlights Button");
        Assert.Equal((true, false), (rig.Car.lowBeamHeadLightsOn, rig.Car.highBeamHeadLightsOn));
        Assert.Equal((50f, 70f), (projector.FarClipPlane, projector.FieldOfView));
        Assert.Equal(new Color(grey, grey, grey, 1f), projector.Material!.Color);
        Assert.True(rig.Truck("Chassis/Lights/HeadLight").ActiveSelf);
        // The "Brake" lamp object also serves as the tail light: it comes on with the low beam
        // although no brake is pressed.
        Assert.True(rig.Truck("Chassis/Lights/Brake").ActiveSelf);
        Assert.True(icon.Enabled);
        rig.Tap(KeyCode.L);
        Assert.Equal((true, true), (rig.Car.lowBeamHeadLightsOn, rig.Car.highBeamHeadLightsOn));
        Assert.Equal((90f, 80f), (projector.FarClipPlane, projector.FieldOfView));
        rig.Tap(KeyCode.L);
        Assert.Equal((false, false), (rig.Car.lowBeamHeadLightsOn, rig.Car.highBeamHeadLightsOn));
        Assert.False(rig.Truck("Chassis/Lights/HeadLight").ActiveSelf);
        Assert.False(rig.Truck("Chassis/Lights/Brake").ActiveSelf);
        Assert.False(icon.Enabled);
    }

    /// <summary>
    /// Gears count from 0, so the top one is totalGears - 1, and reverse is set as -1. At either
    /// end a shift request must be ignored outright, without even starting a gear change.
    /// </summary>
    [Fact]
    public void ManualShiftingStopsAtReverseAndAtTheTopGear()
    {
        using var rig = new CabRig();
        rig.HoldSpeed(0f);
        // The scene starts with the automatic selector shown and the manual buttons hidden. They
        // are swapped because the keys follow the visible panel, which the last assertion relies
        // on.
        rig.Find("UI/Controls/Gear").SetActive(false);
        rig.Find("UI/Controls/ManualGear").SetActive(true);
        rig.Car.automaticGear = false;
        rig.Car.SetGearImmediately(-1);
        rig.Tap(KeyCode.Z);
        Assert.False(rig.Car.changingGear);
        Assert.Equal(-1, rig.Car.direction);
        rig.Car.SetGearImmediately(rig.Car.totalGears - 1);
        rig.Host.Click("UI/Controls/ManualGear/GearUp");
        Assert.False(rig.Car.changingGear);
        Assert.Equal(rig.Car.totalGears - 1, rig.Car.currentGear);
        // From first, down goes into reverse with its buzzer and lamps.
        rig.Car.SetGearImmediately(0);
        rig.Tap(KeyCode.Z);
        Assert.True(rig.Car.changingGear);
        Assert.True(rig.Truck("Sounds/Reverse").ActiveSelf);
        Assert.True(rig.Truck("Chassis/Lights/Reverse").ActiveSelf);
        // The automatic box's selector key does nothing while its button is hidden.
        bool reverse = rig.Buttons.gearReverse;
        rig.Tap(KeyCode.R);
        Assert.Equal(reverse, rig.Buttons.gearReverse);
    }

    /// <summary>
    /// The key and the on-screen button work the same toggle: the key goes into reverse, the click
    /// comes back to drive. Marks, lamp and buzzer must follow both ways.
    /// </summary>
    [Fact]
    public void ForwardReverseSelectorShowsItsMarksAndShifts()
    {
        using var rig = new CabRig();
        rig.HoldSpeed(0f);
        rig.Tap(KeyCode.R);
        Assert.True(rig.Buttons.gearReverse);
        Assert.True(rig.Buttons.GearR!.ActiveSelf);
        Assert.False(rig.Buttons.GearD!.ActiveSelf);
        Assert.True(rig.Truck("Chassis/Lights/Reverse").ActiveSelf);
        Assert.True(rig.Car.changingGear);
        rig.Host.Click("UI/Controls/Gear");
        Assert.False(rig.Buttons.gearReverse);
        Assert.True(rig.Buttons.GearD.ActiveSelf);
        Assert.False(rig.Truck("Chassis/Lights/Reverse").ActiveSelf);
        Assert.False(rig.Truck("Sounds/Reverse").ActiveSelf);
    }

    /// <summary>
    /// Being wrecked or out of fuel blocks starting only. The first press still stops the running
    /// engine; the second must not start it again.
    /// </summary>
    [Fact]
    public void StartStopRefusesAnEmptyOrWreckedTruckButStillStopsOne()
    {
        using var rig = new CabRig();
        rig.HoldSpeed(0f);
        Assert.True(rig.Car.engineRunning);
        rig.Buttons.isWreckOrFuelOut = true;
        rig.Tap(KeyCode.E);
        Assert.False(rig.Car.engineRunning);
        rig.Tap(KeyCode.E);
        // Starting takes time, so the refusal is checked after 2.5 s, longer than the 1.2 s
        // allowed for the successful start below.
        rig.RunFor(2.5);
        Assert.False(rig.Car.engineRunning);
        Assert.False(rig.Car.engineStarting);
        rig.Buttons.isWreckOrFuelOut = false;
        rig.Host.Click("UI/DashBoard/Engine");
        rig.RunFor(1.2);
        Assert.True(rig.Car.engineRunning);
    }

    /// <summary>
    /// Mode 0 is labelled with the number of modes instead of 0, so stored 0 reads "3/3" and 1
    /// reads "1/3".
    /// </summary>
    [Theory]
    [InlineData(0, "3/3")]
    [InlineData(1, "1/3")]
    [InlineData(2, "2/3")]
    public void CameraLabelAndSwitch(int stored, string label)
    {
        using var rig = new CabRig(() => Prefs.Camera = stored);
        var text = rig.Widget<Text>("UI/DashBoard/Change Camera Button/Text");
        Assert.Equal(label, text.Value);
        var vc = rig.Find("Main Camera").GetComponent<VehicleCameraController>()!;
        int before = vc.CameraMode;
        rig.Tap(KeyCode.V);
        // Wraps after the last mode: from 2, (2 + 1) % 3 = 0, which is saved as 0 and shown as
        // "3/3".
        int after = (before + 1) % vc.CameraModeCount;
        Assert.Equal(after, vc.CameraMode);
        Assert.Equal(after, Prefs.Camera);
        Assert.Equal((after == 0 ? 3 : after) + "/" + vc.CameraModeCount, text.Value);
    }

    /// <summary>
    /// The fourth click shows that the cycle returns to the first speed after off. Both speeds
    /// share the active tint.
    /// </summary>
    [Fact]
    public void WipersCycleThroughTwoSpeedsAndOff()
    {
        using var rig = new CabRig();
        var face = rig.Buttons.wiperButton!;
        var seen = new List<(int, Color)>();
        for (int i = 0; i < 4; i++)
        {
            rig.Host.Click("UI/DashBoard/Wipers");
            seen.Add((rig.Buttons.wipers, face.Color));
        }
        Assert.Equal(new[] { (1, DashboardButtons.Active), (2, DashboardButtons.Active), (0, DashboardButtons.Idle), (1, DashboardButtons.Active) }, seen);
    }

    /// <summary>Records the save and scene load of "Quit", in order.</summary>
    private sealed class SaveSpy : Behaviour
    {
        /// <summary>
        /// The test's loadScene hook adds to this same list, which is what makes the order of
        /// saving and loading visible.
        /// </summary>
        public readonly List<string> calls = new();
        public void SaveGame() => calls.Add("save");
    }

    [Fact]
    public void QuitSavesFirstThenLeavesForTheWelcomeScene()
    {
        using var rig = new CabRig();
        var spy = rig.Find("Main Camera").AddComponent<SaveSpy>();
        // Replacing the loader keeps the scene in place, so the rig is still usable for the calls
        // after Quit.
        rig.Buttons.loadScene = name => spy.calls.Add("load " + name);
        rig.Host.Click("UI/DashBoard/Quit");
        Assert.Equal(new[] { "save", "load Welcome" }, spy.calls);
        // Unknown names and none do nothing.
        rig.Buttons.OnClick("OtherButtons");
        rig.Buttons.OnClick(null);
        rig.Buttons.OnClick("Nonsense");
        Assert.Equal(2, spy.calls.Count);
    }
}
