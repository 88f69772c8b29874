/*
 * Checks road assistance from the tow button to the moved truck. Opening the menu stops time and
 * names the destination and price; paying, or the reward for a video, then moves the truck and
 * lets time run again. A truck alone goes to a city's spawn point, one with a coupled trailer to a
 * point on the road. Excessive speed leads to the same rescue without menu or charge. Tests place
 * the truck before clicking, because the destination depends on where it stands.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;
using Longhaul.Game.Tests.Core;

namespace Longhaul.Game.Tests.Driving;

public sealed class RescueTruckTests
{
    /// <summary>
    /// Closes both destination texts, which are compared character by character, including the line
    /// breaks and the spaces around them.
    /// </summary>
    private const string Ending = " \r\n\r\n Alternatively you can watch an ad video for <color=#008000ff>free</color> assistance";

    [Fact]
    public void TheMenuPausesTheGameUntilItIsClosed()
    {
        using var rig = new ServiceRig();
        rig.Click("UI/Tow Button");
        var menu = rig.Find("UI/RescueMenu");
        Assert.True(menu.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // The physics step is zeroed along with the time scale, so closing has to restore both,
        // the step to 0.02.
        Assert.Equal(0f, Time.FixedDeltaTime);
        Assert.Equal("Pay " + RuvoTools.MoneyStr(500f), rig.Label("UI/RescueMenu/Window/Yes/Text"));
        Assert.Equal("Watch Video", rig.Label("UI/RescueMenu/Window/Video/Text"));
        int steps = rig.FixedSteps;
        rig.Step(10);
        // Ten rendered frames pass without a single physics step.
        Assert.Equal(steps, rig.FixedSteps);

        rig.Click("UI/RescueMenu/Window/Close");
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        rig.Step();
        Assert.True(rig.FixedSteps > steps);
    }

    [Theory]
    // where the truck stands (near a city's trailer spawn), the spawn point named and used
    [InlineData(30f, 1090f, "Ottawa")]
    [InlineData(-590f, 600f, "Yukon")]
    [InlineData(1000f, 30f, "Quebec")]
    public void AloneTheTruckIsTakenToTheNearestSpawnPoint(float x, float z, string city)
    {
        using var rig = new ServiceRig(() => Prefs.Money = 100f);
        rig.PlaceTruck(new Vector3(x, 0.1f, z));
        rig.Click("UI/Tow Button");
        Assert.Equal("Road assistance will take your vehicle to " + city + " for " + RuvoTools.MoneyStr(500f) + Ending, rig.Label("UI/RescueMenu/Window/Text"));

        rig.Click("UI/RescueMenu/Window/Yes");
        var spawn = rig.Find("Areas/SpawnPoints/" + city + "/TruckSpawn").Transform;
        Assert.Equal(spawn.Position, rig.Car.Transform.Position);
        Assert.Equal(spawn.Rotation, rig.Car.Transform.Rotation);
        // Lack of money does not refuse the rescue: 100 - 500 leaves a debt of 400, and the full
        // price is booked as spent.
        Assert.Equal(-400f, Prefs.Money);
        Assert.Equal(500f, Prefs.MoneySpent);
        Assert.False(rig.Find("UI/RescueMenu").ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // A sleeping body would not be simulated at its new place until something woke it.
        Assert.False(rig.Car.Rigidbody!.IsSleeping);
    }

    [Theory]
    // where the truck stands, the road point it goes to: on "RoadA" (driven along its points) and on
    // "RoadB" (drawn backwards, driven against them); both lead towards Quebec (+x)
    [InlineData(290f, 40f, 300f, true)]
    [InlineData(700f, -40f, 705f, false)]
    public void WithATrailerTheRigIsPutOnTheNearestRoadPoint(float x, float z, float pointX, bool nearTraffic)
    {
        using var rig = new ServiceRig(() => CoreScene.SetJob("Toronto", "Quebec", coupled: true));
        // A heading of 200 degrees matches neither road direction, so the heading checked below
        // must come from the rescue.
        rig.PlaceTruck(new Vector3(x, 0.1f, z), 200f);
        rig.Click("UI/Tow Button");
        Assert.Equal("Road assistance will take your vehicle to the road for " + RuvoTools.MoneyStr(500f) + Ending, rig.Label("UI/RescueMenu/Window/Text"));
        rig.Click("UI/RescueMenu/Window/Yes");

        var truck = rig.Car.Transform;
        Assert.True(Vector3.Distance(new Vector3(pointX, 0f, 0f), truck.Position) < 0.01f, $"truck at {truck.Position}");
        var forward = Vector3.Transform(Vector3.UnitZ, truck.Rotation);
        // Both roads must give +x, although the points of "RoadB" are stored in the opposite
        // order.
        Assert.Equal(1f, forward.X, 3);
        var trailer = GameObject.FindWithTag("Trailer")!.Transform;
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(truck.Rotation, trailer.Rotation)), 4);
        var fifthWheel = truck.Find("Static/ConnectPoint")!.Position;
        var kingpin = trailer.Find("Static/ConnectPoint")!.Position;
        // The trailer has to move along with the truck so that the coupling points meet; otherwise
        // the joint would be pulled apart or snap the rig together.
        Assert.True(Vector3.Distance(fifthWheel, kingpin) < 0.01f, $"kingpin {kingpin}, fifth wheel {fifthWheel}");
        Assert.False(trailer.GameObject.GetComponent<Rigidbody>()!.IsKinematic);

        // The near car is about 7.3 m from (300, 0, 0), the far one 25 m. Only the near car is
        // cleared from the landing place, and only in the first case; at x = 705 both are some 400
        // m away.
        Assert.Equal(!nearTraffic, GameObject.Find("Traffic Near")!.ActiveSelf);
        Assert.True(GameObject.Find("Traffic Far")!.ActiveSelf);
        Assert.Equal(500f, Prefs.MoneySpent);

        // The rig stands on the road, coupled, and stays so.
        rig.RunFor(1.0);
        kingpin = trailer.Find("Static/ConnectPoint")!.Position;
        fifthWheel = truck.Find("Static/ConnectPoint")!.Position;
        // A looser limit than the 0.01 above, since a second of physics has acted on the coupling.
        Assert.True(Vector3.Distance(fifthWheel, kingpin) < 0.1f);
        Assert.InRange(truck.Position.Y, -0.1f, 0.3f);
    }

    [Fact]
    public void AboveTwoHundredFiftyTheTruckIsRescuedFreeWithoutTheMenu()
    {
        using var rig = new ServiceRig(() => Prefs.Money = 100f);
        rig.PlaceTruck(new Vector3(30f, 0.1f, 1090f));
        // Keeps forces from moving the truck away from Ottawa while its speed is set by hand.
        rig.Car.Rigidbody!.IsKinematic = true;
        rig.Car.speed = 260f;
        rig.RunFor(6.5); // the dashboard's slow update
        Assert.True(Vector3.Distance(rig.Find("Areas/SpawnPoints/Ottawa/TruckSpawn").Transform.Position, rig.Car.Transform.Position) < 0.1f);
        Assert.Equal(100f, Prefs.Money);
        Assert.False(rig.Find("UI/RescueMenu").ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheVideoRescuesForFreeOnlyWhenTheRewardArrives()
    {
        using var rig = new ServiceRig(() => Prefs.Money = 100f);
        var start = new Vector3(30f, 0.1f, 1090f);
        rig.PlaceTruck(start);
        rig.Click("UI/Tow Button");
        rig.Click("UI/RescueMenu/Window/Video");
        Assert.True(Vector3.Distance(start, rig.Car.Transform.Position) < 0.1f);
        // Choosing the video neither moves the truck nor ends the pause; only the reward does.
        Assert.Equal(0f, Time.TimeScale);

        // Fetches the registered reward action and runs it by hand in place of a watched video.
        Assert.True(RewardHooks.TryGet(GoogleAdsManager.truckRecuse, out var grant));
        grant();
        Assert.Equal(rig.Find("Areas/SpawnPoints/Ottawa/TruckSpawn").Transform.Position, rig.Car.Transform.Position);
        Assert.Equal(100f, Prefs.Money);
        Assert.Equal(0f, Prefs.MoneySpent);
        Assert.Equal(1f, Time.TimeScale);
    }
}
