/*
 * Measures how collisions wear down the truck and its trailer, using balls thrown at a chosen
 * speed on the real driving scene. A truck hit costs speed / 800 of the condition, shown on the
 * damage gauge and saved in Prefs.TruckDamage, and a truck worn too far becomes a wreck that will
 * not start. Trailer hits go to Prefs.TrailerDamage and leave the truck's gauge alone. Hits count
 * only after the truck has settled, and then once in about three seconds, so the tests wait 3.5 s
 * first and time further throws with care.
 */
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Tests.Core;

namespace Longhaul.Game.Tests.Driving;

public sealed class TruckDamageTests
{
    private static ServiceRig Rig(float condition, float fuel = 1f) => new(() =>
    {
        Prefs.TruckDamage = condition;
        Prefs.Fuel = fuel;
    });

    /// <summary>Throws a ball at the truck's side and waits until it has hit (or 1 s has passed).</summary>
    private static void HitTruck(ServiceRig rig, float speed, string layer = "Default")
    {
        var ball = Hits.Throw(rig.Car.Transform, speed, layer);
        rig.RunFor(0.4);
        EngineObject.Destroy(ball);
        rig.Step();
    }

    /// <summary>
    /// A hit at 8 costs 8 / 800 = 0.01, so 1 becomes 0.99. Rows two and three would leave 0.04 and
    /// 0.05 by that sum, but a condition this low drops to 0 and wrecks the truck. Row four ends at
    /// 0.35 - 0.06 = 0.29, low enough for the warning but not for a wreck.
    /// </summary>
    [Theory]
    // condition before, hit speed, condition after, wrecked, engine warning shown
    [InlineData(1f, 8f, 0.99f, false, false)]
    [InlineData(0.1f, 48f, 0f, true, false)]
    [InlineData(0.06f, 8f, 0f, true, false)]
    [InlineData(0.35f, 48f, 0.29f, false, true)]
    [InlineData(0.5f, 2f, 0.4975f, false, false)]
    public void AHitWearsTheTruckDown(float before, float speed, float after, bool wrecked, bool warning)
    {
        using var rig = Rig(before);
        rig.RunFor(3.5); // past the gate of the truck settling on the road
        rig.Car.engineRunning = true;
        HitTruck(rig, speed);

        Assert.Equal(after, rig.DamageGauge.FillAmount, 3);
        Assert.Equal(rig.DamageGauge.FillAmount, Prefs.TruckDamage);
        Assert.Equal(wrecked, rig.Find("UI/DashBoard/TruckDamage/Wreck").ActiveSelf);
        Assert.Equal(wrecked, rig.Buttons.isWreckOrFuelOut);
        Assert.Equal(!wrecked, rig.Car.engineRunning);
        var message = rig.Find("UI/DashBoard/TruckDamage/Message");
        Assert.Equal(warning, message.ActiveSelf);
        if (warning) Assert.Equal("Engine needs to be repaired!", rig.Label("UI/DashBoard/TruckDamage/Message/Image/Text"));
    }

    /// <summary>
    /// A hit from the Road layer does no damage itself yet still starts the three-second block.
    /// With Default the gauge goes from 1 - 10 / 800 = 0.9875 to 0.9675 after the third throw; with
    /// Road it goes from 1 to 0.98.
    /// </summary>
    [Theory]
    [InlineData("Default", 10f)]
    [InlineData("Road", 0f)]
    public void OneHitCountsInThreeSecondsAndTheRoadUsesTheGateToo(string firstLayer, float firstDamage)
    {
        using var rig = Rig(1f);
        rig.RunFor(3.5);
        HitTruck(rig, 10f, firstLayer);
        Assert.Equal(1f - firstDamage / 800f, rig.DamageGauge.FillAmount, 4);

        // 1 s after the first: blocked.
        rig.RunFor(0.4);
        HitTruck(rig, 16f);
        Assert.Equal(1f - firstDamage / 800f, rig.DamageGauge.FillAmount, 4);

        // 3 s after the first: counts again.
        rig.RunFor(2.4);
        HitTruck(rig, 16f);
        Assert.Equal(1f - (firstDamage + 16f) / 800f, rig.DamageGauge.FillAmount, 4);
    }

    [Fact]
    public void TheEngineWarningShowsTenSecondsAndOnlyOnce()
    {
        using var rig = Rig(0.35f);
        rig.RunFor(3.5);
        HitTruck(rig, 48f);
        var message = rig.Find("UI/DashBoard/TruckDamage/Message");
        Assert.True(message.ActiveSelf);
        // HitTruck has already used about 0.4 s, so the two checks fall at roughly 9.4 s and 10.4
        // s, on either side of the ten seconds.
        rig.RunFor(9.0);
        Assert.True(message.ActiveSelf);
        rig.RunFor(1.0);
        Assert.False(message.ActiveSelf);

        // Enough time has passed for this hit to count. It costs another 40 / 800 = 0.05, which
        // brings the gauge to about 0.24 without showing the warning again.
        HitTruck(rig, 40f);
        Assert.True(rig.DamageGauge.FillAmount < 0.29f);
        Assert.False(message.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWreckedTruckDoesNotStartFromTheEngineButton(bool wreck)
    {
        using var rig = Rig(0.1f);
        rig.RunFor(3.5);
        rig.Car.engineRunning = true;
        if (wreck) HitTruck(rig, 48f);
        else rig.Additions.KillOrStart(false);
        Assert.False(rig.Car.engineRunning);

        rig.Click("UI/DashBoard/Engine");
        rig.RunFor(2.5);
        Assert.Equal(!wreck, rig.Car.engineRunning);
    }

    /// <summary>
    /// A gentle knock at 3 costs the cargo nothing, while 20 costs 0.02. When cargo is lost, the
    /// notice takes the place of the current job line and gives it back within about three seconds.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, false)]
    [InlineData(20f, 0.02f, true)]
    public void TrailerHitsDamageTheCargo(float speed, float loss, bool notice)
    {
        // The job is what gives the truck a trailer, so it is set before the trailer is looked up
        // by its tag.
        using var rig = new ServiceRig(() => CoreScene.SetJob("Toronto", "Quebec"));
        var trailer = GameObject.FindWithTag("Trailer")!;
        Assert.True(trailer.GetComponent<TruckDamage>()!.isTrailer);
        rig.RunFor(3.5);
        float truckBefore = rig.DamageGauge.FillAmount;
        var ball = Hits.Throw(trailer.Transform, speed, aim: trailer.Transform.TransformPoint(new System.Numerics.Vector3(0f, 1.5f, 0f)));
        rig.RunFor(0.3);
        EngineObject.Destroy(ball);

        Assert.Equal(1f - loss, Prefs.TrailerDamage, 3);
        Assert.Equal(truckBefore, rig.DamageGauge.FillAmount);
        var cargo = rig.Find("UI/DashBoard/BottomBg/CargoDamage");
        var job = rig.Find("UI/DashBoard/BottomBg/CurrentJob");
        Assert.Equal(notice, cargo.ActiveSelf);
        Assert.Equal(!notice, job.ActiveSelf);
        rig.RunFor(3.0);
        Assert.False(cargo.ActiveSelf);
        Assert.True(job.ActiveSelf);
    }
}
