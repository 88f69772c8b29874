/*
 * Checks how MoveRoad scrolls scenery towards negative Z, puts passed pieces back, and sends an
 * occasional vehicle past. The tests build the component on a bare object and call Tick with a
 * chosen time step, so the distances can be worked out by hand. Traffic templates have to be added
 * before the first host step, after which the spawned copy is expected.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.World;

namespace Longhaul.Game.Tests.Menus;

public class MoveRoadTests
{
    private static Transform Item(Transform parent, float z)
    {
        var go = new GameObject("Item");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0, 0, z);
        return go.Transform;
    }

    [Theory]
    [InlineData("road", -166f, 82f)]
    [InlineData("road", -165.9f, -166.9f)]
    [InlineData("road", -170f, 82f)]
    [InlineData("mountain", -1800f, 599f)]
    [InlineData("mountain", -1799f, -1800f)]
    [InlineData("tree", -380f, 379f)]
    [InlineData("tree", 0f, -1f)]
    public void APassedPieceIsPutBackBeforeItMoves(string kind, float z, float after)
    {
        // Speed 2 over a tick of 0.5 moves a piece by 1. A road piece at -166 is first put at 83
        // and then moved to 82, while one at -165.9 just moves to -166.9. A piece at -170 also
        // ends at 82, so the overshoot is not carried over.
        const float speed = 2f;
        using var h = MenuHost.New();
        var road = new GameObject("Road").AddComponent<MoveRoad>();
        road.roadSpeed = road.mountainSpeed = road.treeSpeed = speed;
        var t = Item(road.Transform, z);
        (kind == "road" ? road.roads : kind == "mountain" ? road.mountains : road.trees).Add(t);
        road.Tick(0.5f);
        Assert.Equal(after, t.LocalPosition.Z, 3);
        Assert.Equal(0f, t.LocalPosition.X);
    }

    [Fact]
    public void WithoutTrafficTemplatesNothingEverDrivesPast()
    {
        using var h = MenuHost.New();
        var road = new GameObject("Road").AddComponent<MoveRoad>();
        h.Step(1);
        // 20000 ticks of 1/60 second are about 333 seconds of driving.
        for (int i = 0; i < 20000; i++) road.Tick(1f / 60f);
        Assert.False(road.isTrafficRunning);
        Assert.Null(road.selectedTraffic);
    }

    [Fact]
    public void APassingVehicleCrossesFromMinus60To20AndHides()
    {
        using var h = MenuHost.New();
        var road = new GameObject("Road").AddComponent<MoveRoad>();
        road.traffic.Add(Resources.Load("Traffic/Sedan")!.Transform);
        h.Step(1);
        var copy = Assert.Single(road.trafficSpawned)!;
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.Null(copy.GetComponent<Rigidbody>());
        Assert.Equal(MoveRoad.TrafficStart, copy.LocalPosition);
        int ticks = 0;
        // The wait before a vehicle starts is not fixed, so the loop is capped and the assert
        // below reports a start that never came.
        while (!road.isTrafficRunning && ticks < 200000) { road.Tick(1f / 60f); ticks++; }
        Assert.True(road.isTrafficRunning, "no vehicle started in 200000 ticks");
        Assert.True(copy.GameObject.ActiveSelf);
        int crossing = 0;
        while (road.isTrafficRunning) { road.Tick(1f / 60f); crossing++; }
        // 80 units at 15 a second: about 5.3 s of 60 ticks.
        Assert.InRange(crossing, 320, 322);
        Assert.False(copy.GameObject.ActiveSelf);
    }
}
