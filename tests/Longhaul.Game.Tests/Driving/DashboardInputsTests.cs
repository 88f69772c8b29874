/*
 * Checks the dashboard's read-outs: speed, gear, needles, clock, fuel and the automatic rescue.
 * The dashboard refreshes in display steps, about 12 a second, and does slower work such as the
 * clock and fuel checks for the first time on step 71. Tests therefore set values on the car, wait
 * through Display or FirstSlowUpdate for the matching refresh, and only then read the labels.
 * Reading earlier would show the previous values.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Driving;

public class DashboardInputsTests
{
    /// <summary>One display step later.</summary>
    private static void Display(CabRig rig)
    {
        // Waiting on the counter rather than on a number of frames keeps this independent of where
        // in its interval the dashboard happens to be.
        int n = rig.Inputs.DisplaySteps;
        rig.Host.RunUntil(() => rig.Inputs.DisplaySteps > n, 1.0);
    }

    /// <summary>Until the first slow update (the 71st display step) has run.</summary>
    private static void FirstSlowUpdate(CabRig rig) => Assert.True(rig.Host.RunUntil(() => rig.Inputs.DisplaySteps >= 71, 10.0));

    /// <summary>
    /// Speeds are cut, not rounded: 199.9 reads "199". Up to 199 no text may be formatted at all,
    /// while from 200 at least one must be. In miles 330 km/h reads "204", so the factor used is
    /// slightly below the exact 0.6214, which would give 205.
    /// </summary>
    [Theory]
    [InlineData(0f, true, "0", 0)]
    [InlineData(199.9f, true, "199", 0)]
    [InlineData(200.4f, true, "200", 1)]
    [InlineData(100f, false, "62", 0)]
    [InlineData(330f, false, "204", 1)]
    public void SpeedTextFromTheTableUpTo199(float kmh, bool isKmh, string text, int formatted)
    {
        using var rig = new CabRig();
        rig.HoldSpeed(kmh);
        rig.Inputs.isKmh = isKmh;
        // Taken after the rig has settled, so that only formatting done by the coming display step
        // is counted.
        int before = rig.Inputs.FormattedTexts;
        Display(rig);
        Assert.Equal(text, rig.Inputs.KMHLabel!.Value);
        Assert.True(rig.Inputs.FormattedTexts - before >= formatted);
        if (formatted == 0) Assert.Equal(before, rig.Inputs.FormattedTexts);
    }

    /// <summary>
    /// The numbers follow no single formula: gear 0 shows D2 and 3 shows D8, yet 6 shows D12 and 7
    /// shows D0. Reverse shows R whatever the gear number, and a change in progress shows N in
    /// place of the D8 that gear 3 otherwise gives.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false, "D8")]
    [InlineData(0, 1, false, "D2")]
    [InlineData(6, 1, false, "D12")]
    [InlineData(7, 1, false, "D0")]
    [InlineData(4, -1, false, "R")]
    [InlineData(3, 1, true, "N")]
    public void GearText(int gear, int direction, bool changing, string text)
    {
        using var rig = new CabRig();
        rig.HoldSpeed(20f);
        rig.Car.Drivetrain.Gear = gear;
        rig.Car.Drivetrain.Direction = direction;
        rig.Car.Drivetrain.ChangingGear = changing;
        Display(rig);
        Assert.Equal(text, rig.Inputs.GearLabel!.Value);
    }

    /// <summary>
    /// The expected angles lie on straight lines: 100 - rpm ÷ 70, so 2100 gives 70, and 136 - 1.6 ×
    /// km/h, so 100 gives -24.
    /// </summary>
    [Theory]
    [InlineData(2100f, 50f, 70f, 56f)]
    [InlineData(0f, 0f, 100f, 136f)]
    [InlineData(700f, 100f, 90f, -24f)]
    public void NeedleAngles(float rpm, float kmh, float rpmAngle, float kmhAngle)
    {
        using var rig = new CabRig();
        rig.HoldSpeed(kmh);
        rig.Car.Drivetrain.EngineRpm = rpm;
        Display(rig);
        // Both sides go through DeltaAngle because an Euler angle may be read back as 336 where
        // -24 was set.
        Assert.Equal(Mathf.DeltaAngle(0f, rpmAngle), Mathf.DeltaAngle(0f, rig.Inputs.RPMNeedle!.Transform.LocalEulerAngles.Z), 2);
        Assert.Equal(Mathf.DeltaAngle(0f, kmhAngle), Mathf.DeltaAngle(0f, rig.Inputs.KmhNeedle!.Transform.LocalEulerAngles.Z), 2);
    }

    /// <summary>
    /// Minutes are cut, not rounded: 0.999 of an hour is 59.94 minutes and shows 59. Minutes are
    /// padded to two digits and hours are not; 24 stays "24:00" instead of wrapping to 0.
    /// </summary>
    [Theory]
    [InlineData(13.999f, "13:59")]
    [InlineData(7.5f, "7:30")]
    [InlineData(0.02f, "0:01")]
    [InlineData(23.99f, "23:59")]
    [InlineData(24f, "24:00")]
    public void ClockText(float hour, string text) => Assert.Equal(text, DashboardInputs.ClockText(hour));

    /// <summary>
    /// The label must still be empty after step 70 and filled one step later, which fixes the slow
    /// update to step 71.
    /// </summary>
    [Fact]
    public void ClockFirstWrittenOnTheSeventyFirstStep()
    {
        using var rig = new CabRig();
        // Stopped so that the time is still 13:30 when the clock is written some seconds later.
        rig.Sky.ProgressTime = false;
        rig.Sky.DateTime = new DateTime(2024, 6, 1, 13, 30, 0);
        var hour = rig.Inputs.Hour!;
        Assert.True(rig.Host.RunUntil(() => rig.Inputs.DisplaySteps == 70, 10.0));
        Assert.Equal("", hour.Value);
        FirstSlowUpdate(rig);
        Assert.Equal("13:30", hour.Value);
    }

    /// <summary>The first slow update warns below 0.3 and runs out below 0.01, each once.</summary>
    [Theory]
    [InlineData(0.31f, false, false)]
    [InlineData(0.29f, true, false)]
    [InlineData(0.02f, true, false)]
    [InlineData(0.005f, true, true)]
    public void FuelThresholds(float fuel, bool warned, bool ranOut)
    {
        using var rig = new CabRig(() => Prefs.Fuel = fuel);
        // Standing still uses no fuel, so the level stays exactly at the value under test until
        // the slow update reads it.
        rig.HoldSpeed(0f);
        Assert.Equal(fuel, rig.Inputs.FuelGuage!.FillAmount);
        FirstSlowUpdate(rig);
        rig.Step();
        var message = rig.Find("UI/DashBoard/Fuel/Message");
        Assert.Equal(warned && !ranOut, message.ActiveSelf);
        // At 0.005 the warning counts as shown although its message is not visible: the run-out
        // button appears in its place.
        Assert.Equal(warned, rig.Inputs.messageShown);
        if (warned && !ranOut) Assert.Equal("Low fuel!", rig.Widget<Text>("UI/DashBoard/Fuel/Message/Image/Text").Value);
        Assert.Equal(ranOut, rig.Find("UI/DashBoard/Fuel/FuelRunOut").ActiveSelf);
        Assert.Equal(ranOut, rig.Buttons.isWreckOrFuelOut);
        Assert.Equal(!ranOut, rig.Car.engineRunning);
        if (warned && !ranOut)
        {
            // The low-fuel message takes itself away again within 10 s.
            rig.RunFor(10.0);
            Assert.False(message.ActiveSelf);
        }
    }

    /// <summary>
    /// Consumption is gathered over the display steps but reaches the gauge only with the slow
    /// update, so the gauge still reads full after two seconds of driving.
    /// </summary>
    [Fact]
    public void FuelDrainsFromTheConsumptionFigure()
    {
        using var rig = new CabRig();
        rig.HoldSpeed(80f);
        rig.Car.Drivetrain.EngineRpm = 1500f;
        rig.Input.KeyDown(KeyCode.W);
        rig.RunFor(2.0);
        float perStep = rig.Additions.currentConsumption;
        Assert.True(perStep > 0f);
        Assert.Equal(1f, rig.Inputs.FuelGuage!.FillAmount);
        FirstSlowUpdate(rig);
        float used = 1f - rig.Inputs.FuelGuage.FillAmount;
        // About 70 steps of 4 × the figure (the pedal had reached full long before).
        Assert.InRange(used, 60 * 4 * perStep, 72 * 4 * perStep);
        // Standing, nothing is used.
        Assert.Equal(0f, TruckAdditions.Consumption(0.5f, 1500f, 1f, 80f, 9.5f, 4500f, out _));
    }

    /// <summary>
    /// Hiding the dashboard interrupts its refresh sequence; showing it must start exactly one
    /// again.
    /// </summary>
    [Fact]
    public void TheReadOutsCarryOnAfterTheDashboardIsHiddenAndShownAgain()
    {
        using var rig = new CabRig();
        rig.HoldSpeed(42f);
        rig.RunFor(0.5);
        rig.Find("UI/DashBoard").SetActive(false);
        rig.RunFor(0.5);
        rig.Find("UI/DashBoard").SetActive(true);
        rig.Car.speed = 57f;
        int steps = rig.Inputs.DisplaySteps;
        rig.RunFor(1.0);
        // A second sequence running alongside would give about 24 steps in this second, well
        // outside the range.
        Assert.Equal("57", rig.Inputs.KMHLabel!.Value);
        // One sequence, not two: about 12 steps a second at 60 frames a second.
        Assert.InRange(rig.Inputs.DisplaySteps - steps, 10, 15);
    }

    [Fact]
    public void MilesShowTheirUnit()
    {
        using var rig = new CabRig();
        var unit = rig.Inputs.SpeedType!;
        // Checked before the second rig is built, because that one changes the units on the shared
        // settings instance.
        Assert.Equal("KM/H", unit.Value);
        using var miles = new CabRig(() => VehicleSettings.Instance.units = VehicleSpeedUnit.Mph);
        Assert.Equal("MPH", miles.Inputs.SpeedType!.Value);
        Assert.False(miles.Inputs.isKmh);
    }

    [Fact]
    public void NoDashboardWhenTheInterfaceIsOff()
    {
        using var rig = new CabRig(() => VehicleSettings.Instance.uiType = VehicleUiType.None);
        Assert.False(rig.Find("UI/DashBoard").ActiveSelf);
        Assert.False(rig.Inputs.Enabled);
    }

    /// <summary>Records a free rescue.</summary>
    private sealed class RescueSpy : Behaviour
    {
        /// <summary>
        /// Keeps each call's argument, so the test sees both that there was just one call and that
        /// it was free.
        /// </summary>
        public readonly List<bool> calls = new();
        public void Rescue(bool free) => calls.Add(free);
    }

    [Fact]
    public void AboveTwoHundredFiftyTheTruckIsRescuedFree()
    {
        using var rig = new CabRig();
        var menu = new GameObject("RescueMenu");
        menu.Transform.SetParent(rig.Find("UI").Transform, false);
        var spy = menu.AddComponent<RescueSpy>();
        // Just over the limit of 250; the check is part of the slow update, so nothing is expected
        // before step 71.
        rig.HoldSpeed(251f);
        FirstSlowUpdate(rig);
        Assert.Equal(new[] { true }, spy.calls);
    }
}
