/*
 * Plays through paying for fuel and repairs in the driving scene, both at a station the truck is
 * placed in and through the road service called from the dashboard when the tank is empty or the
 * truck is wrecked. A test builds a ServiceRig with chosen starting Prefs, brings about the need
 * with a station trigger, an empty gauge or a thrown ball, then clicks the shared UI/RepairGas
 * panel and reads back money, gauges and engine state. Pay settles the bill at once, while Watch
 * changes nothing until the grant registered in RewardHooks is called. Steps and timed runs come
 * between an action and its check wherever the game needs time to react.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;

namespace Longhaul.Game.Tests.Driving;

public sealed class ServiceStationTests
{
    private static readonly Vector3 StationAt = new(-100f, 0f, -100f);

    /// <summary>
    /// The defaults of 1 stand for a full tank and a sound truck, so a test names just the need it
    /// is about. TruckDamage holds the remaining condition, not the damage: 1 is undamaged and 0 is
    /// a wreck. MoneySpent starts at 0 so that it later equals the single payment made.
    /// </summary>
    private static ServiceRig Rig(float money, float fuel = 1f, float condition = 1f) => new(() =>
    {
        Prefs.Money = money;
        Prefs.MoneySpent = 0f;
        Prefs.Fuel = fuel;
        Prefs.TruckDamage = condition;
    });

    /// <summary>
    /// The collider must be a trigger, because the truck has to enter the box rather than bump into
    /// it. Type chooses between the fuel and the repair offer, and price scales the bill.
    /// </summary>
    private static RepairAndGas Station(string type, float price)
    {
        var go = new GameObject("Station " + type);
        go.Transform.Position = StationAt;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 10f, 20f);
        box.IsTrigger = true;
        var s = go.AddComponent<RepairAndGas>();
        s.Type = type;
        s.price = price;
        return s;
    }

    /// <summary>
    /// The two steps give the physics time to report the entry and the station time to open its
    /// panel before the caller looks.
    /// </summary>
    private static void DriveIn(ServiceRig rig)
    {
        rig.PlaceTruck(StationAt + new Vector3(0f, 0.1f, 0f));
        rig.Step(2);
    }

    /// <summary>
    /// A level of 0.25 lacks 0.75 of the tank, offered as 600 L, so a full tank is 800 L; at 1.5
    /// per litre that costs 900. The second row shows that too little money does not block the
    /// sale: 100 - 900 leaves a debt of -800.
    /// </summary>
    [Theory]
    // money before, money after
    [InlineData(900f, 0f)]
    [InlineData(100f, -800f)]
    public void AFuelStationSellsTheMissingFuel(float money, float after)
    {
        using var rig = Rig(money, fuel: 0.25f);
        Station("Gas", 1.5f);
        DriveIn(rig);

        var panel = rig.Find("UI/RepairGas");
        Assert.True(panel.ActiveSelf);
        string offer = rig.Label("UI/RepairGas/Bg/Text");
        Assert.StartsWith("Do you want to refill your truck?\n\n Fuel Needed : 600 L\nTotal Cost : " + RuvoTools.MoneyStr(900f) + " \r\n\r\n", offer);
        Assert.EndsWith("<color=#008000ff>free</color> fuel", offer);
        Assert.Equal("Pay " + RuvoTools.MoneyStr(900f), rig.Label("UI/RepairGas/Bg/Pay/Text"));
        Assert.Equal("Watch Video", rig.Label("UI/RepairGas/Bg/Watch/Text"));

        rig.Click("UI/RepairGas/Bg/Pay");
        Assert.Equal(after, Prefs.Money);
        Assert.Equal(900f, Prefs.MoneySpent);
        Assert.Equal(1f, Prefs.Fuel);
        Assert.Equal(1f, rig.FuelGauge.FillAmount);
        Assert.False(panel.ActiveSelf);
        var message = rig.Find("UI/DashBoard/Fuel/Message");
        Assert.True(message.ActiveSelf);
        Assert.Equal("Truck\r\nRefilled!", rig.Label("UI/DashBoard/Fuel/Message/Image/Text"));
        // The confirmation hides itself after about three seconds, so the run goes just past that.
        rig.RunFor(3.1);
        Assert.False(message.ActiveSelf);
    }

    /// <summary>
    /// Half the condition is missing and costs 250 at price 1, which makes a complete repair 500.
    /// As with fuel, the balance may go negative: 10 - 250 = -240.
    /// </summary>
    [Theory]
    [InlineData(250f, 0f)]
    [InlineData(10f, -240f)]
    public void ARepairStationMendsTheTruck(float money, float after)
    {
        using var rig = Rig(money, condition: 0.5f);
        Station("Repair", 1f);
        DriveIn(rig);

        Assert.Equal("Pay " + RuvoTools.MoneyStr(250f), rig.Label("UI/RepairGas/Bg/Pay/Text"));
        Assert.Equal("Do you want to repair truck? It will cost " + RuvoTools.MoneyStr(250f) +
                     " \r\n\r\n Alternatively you can watch an ad video for <color=#008000ff>free</color> repair", rig.Label("UI/RepairGas/Bg/Text"));
        rig.Click("UI/RepairGas/Bg/Pay");
        Assert.Equal(after, Prefs.Money);
        Assert.Equal(250f, Prefs.MoneySpent);
        Assert.Equal(1f, Prefs.TruckDamage);
        Assert.Equal(1f, rig.DamageGauge.FillAmount);
        Assert.Equal("Truck\r\nRepaired!", rig.Label("UI/DashBoard/TruckDamage/Message/Image/Text"));
        Assert.True(rig.Find("UI/DashBoard/TruckDamage/Message").ActiveSelf);
    }

    /// <summary>
    /// Tank and condition both start at 0.5, so the untouched gauge would reveal a reward that was
    /// granted too early. Calling the grant by hand stands in for a finished video, and the money
    /// stays at 1000 because a reward is free.
    /// </summary>
    [Theory]
    [InlineData("Gas", GoogleAdsManager.TruckGais)]
    [InlineData("Repair", GoogleAdsManager.TruckRepir)]
    public void TheWatchButtonGrantsNothingUntilTheRewardArrives(string type, string reward)
    {
        using var rig = Rig(1000f, fuel: 0.5f, condition: 0.5f);
        Station(type, 1f);
        DriveIn(rig);
        rig.Click("UI/RepairGas/Bg/Watch");
        Assert.Equal(0.5f, rig.FuelGauge.FillAmount);
        Assert.Equal(0.5f, rig.DamageGauge.FillAmount);

        // The reward dispatch of the ads service calls the registered grant.
        Assert.True(RewardHooks.TryGet(reward, out var grant));
        grant();
        var gauge = type == "Gas" ? rig.FuelGauge : rig.DamageGauge;
        Assert.Equal(1f, gauge.FillAmount);
        Assert.Equal(1000f, Prefs.Money);
        Assert.Equal(0f, Prefs.MoneySpent);
        Assert.False(rig.Find("UI/RepairGas").ActiveSelf);
    }

    [Fact]
    public void TheOfferOpensOncePerVisitAndAnyLeavingColliderHidesIt()
    {
        using var rig = Rig(1000f, fuel: 0.5f);
        Station("Gas", 1f);
        // The car starts 5 units from the centre, inside the 20-unit box, so the station holds two
        // colliders once the truck arrives. Being kinematic, it stays where the test puts it.
        var car = new GameObject("Traffic Car");
        car.Transform.Position = StationAt + new Vector3(5f, 1f, 0f);
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        DriveIn(rig);
        var panel = rig.Find("UI/RepairGas");
        Assert.True(panel.ActiveSelf);
        rig.Click("UI/RepairGas/Bg/Close");
        Assert.False(panel.ActiveSelf);
        // Closing the offer must last for the visit: further steps with the truck still inside the
        // trigger may not bring it back.
        rig.Step(3);
        Assert.False(panel.ActiveSelf);

        // The traffic car drives out while the truck stays: the panel goes, and the next entry opens it again.
        car.Transform.Position = StationAt + new Vector3(60f, 1f, 0f);
        // The car was moved by writing its transform, so the physics has to be told of the new
        // position before the next steps can notice that it left the trigger.
        Physics.SyncTransforms();
        rig.Step(2);
        rig.PlaceTruck(StationAt + new Vector3(40f, 0.1f, 0f));
        rig.Step(2);
        DriveIn(rig);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void TheRoadServiceRefillsAnEmptyTankAndRestartsTheEngine()
    {
        using var rig = Rig(1580f, fuel: 0f);
        rig.Car.engineRunning = true;
        rig.RunFor(6.5); // the dashboard's slow update (every 70 display steps) finds the tank empty
        var indicator = rig.Find("UI/DashBoard/Fuel/FuelRunOut");
        Assert.True(indicator.ActiveSelf);
        Assert.False(rig.Car.engineRunning);
        Assert.True(rig.Buttons.isWreckOrFuelOut);

        rig.Click("UI/DashBoard/Fuel/FuelRunOut");
        // The bill is 1080 for fuel plus the fixed 500 service fee. For the 800 L tank that is
        // 1.35 per litre, a rate of the road service and independent of a station's price.
        Assert.Equal("Pay " + RuvoTools.MoneyStr(1580f), rig.Label("UI/RepairGas/Bg/Pay/Text"));
        Assert.Equal("Call assistance service?\n\n This will cost " + RuvoTools.MoneyStr(1080f) + " fuel and " + RuvoTools.MoneyStr(500f) +
                     " service fee \r\n\r\n Alternatively you can watch an ad video for <color=#008000ff>free</color> fuel", rig.Label("UI/RepairGas/Bg/Text"));
        rig.Click("UI/RepairGas/Bg/Pay");
        Assert.Equal(0f, Prefs.Money);
        Assert.Equal(1580f, Prefs.MoneySpent);
        Assert.Equal(1f, Prefs.Fuel);
        Assert.Equal(1f, rig.FuelGauge.FillAmount);
        Assert.False(indicator.ActiveSelf);
        Assert.False(rig.Buttons.isWreckOrFuelOut);
        // Paying requests a start, but the engine takes about one second to run, hence the wait
        // before the check.
        rig.RunFor(1.1);
        Assert.True(rig.Car.engineRunning);
    }

    /// <summary>
    /// The tank ran dry on this drive: the saved level is still the full one of the start (the gauge is the
    /// live level, saved only now and then), and the road service must price the empty tank, not the save.
    /// </summary>
    [Fact]
    public void TheRoadServicePricesTheTankAsTheGaugeShowsIt()
    {
        using var rig = Rig(1580f, fuel: 1f);
        rig.Car.engineRunning = true;
        rig.Step(2);
        // Emptying the gauge while Prefs.Fuel was set to 1 makes the two sources disagree. A price
        // taken from the saved level would find nothing missing and charge no fuel, whereas the
        // gauge gives the full 1080.
        rig.FuelGauge.FillAmount = 0f;
        rig.RunFor(6.5);
        Assert.True(rig.Find("UI/DashBoard/Fuel/FuelRunOut").ActiveSelf);
        rig.Click("UI/DashBoard/Fuel/FuelRunOut");
        const float cost = 1080f;
        Assert.Equal("Pay " + RuvoTools.MoneyStr(cost + 500f), rig.Label("UI/RepairGas/Bg/Pay/Text"));
        Assert.StartsWith("Call assistance service?\n\n This will cost " + RuvoTools.MoneyStr(cost) + " fuel and ", rig.Label("UI/RepairGas/Bg/Text"));
        rig.Click("UI/RepairGas/Bg/Pay");
        Assert.Equal(0f, Prefs.Money);
        Assert.Equal(1f, Prefs.Fuel);
    }

    /// <summary>
    /// Paying uses up the whole 1000, made of 500 for the repair and 500 for the fee; the video
    /// leaves the money alone. Both ways must end with a sound truck, a cleared wreck flag and a
    /// running engine.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1000f)]
    public void TheRoadServiceRepairsAWreck(bool watch, float moneyAfter)
    {
        using var rig = Rig(1000f, condition: 0.1f);
        // Hits are ignored while the truck settles after loading, so the ball may not be thrown
        // before this wait is over.
        rig.RunFor(3.5);
        rig.Car.engineRunning = true;
        var ball = Hits.Throw(rig.Car.Transform, 48f);
        rig.RunFor(0.3);
        EngineObject.Destroy(ball);
        var wreck = rig.Find("UI/DashBoard/TruckDamage/Wreck");
        Assert.True(wreck.ActiveSelf);

        rig.Click("UI/DashBoard/TruckDamage/Wreck");
        // A speed of 48 takes off 48 / 800 = 0.06, which by itself would leave 0.04 of the
        // condition. The price is nevertheless that of a complete repair, because a truck this
        // worn drops to 0 when it is wrecked.
        Assert.Equal("Pay " + RuvoTools.MoneyStr(1000f), rig.Label("UI/RepairGas/Bg/Pay/Text"));
        Assert.EndsWith(" repair and " + RuvoTools.MoneyStr(500f) + " service fee \r\n\r\n Alternatively you can watch an ad video for <color=#008000ff>free</color> repair",
            rig.Label("UI/RepairGas/Bg/Text"));
        if (watch)
        {
            rig.Click("UI/RepairGas/Bg/Watch");
            // Choosing the video must not lift the wreck yet; that happens when the grant runs.
            Assert.True(wreck.ActiveSelf);
            Assert.True(RewardHooks.TryGet(GoogleAdsManager.TruckRepir, out var grant));
            grant();
        }
        else rig.Click("UI/RepairGas/Bg/Pay");
        Assert.Equal(moneyAfter, Prefs.Money);
        Assert.Equal(1f, Prefs.TruckDamage);
        Assert.False(wreck.ActiveSelf);
        Assert.False(rig.Buttons.isWreckOrFuelOut);
        rig.RunFor(1.1);
        Assert.True(rig.Car.engineRunning);
    }
}
