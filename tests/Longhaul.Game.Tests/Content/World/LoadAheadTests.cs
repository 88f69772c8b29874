using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Platform.Traffic;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>
/// Work the build does ahead of the scene's first frame gives what the first frame would have made
/// itself: the traffic lanes, sampled while their road is built, are the lanes sampled from the
/// finished scene.
/// </summary>
[Collection(WorldCollection.Name)]
public class LoadAheadTests(MainSceneFixture f)
{
    [Fact]
    public void LanesSampledDuringTheBuildMatchLanesSampledFromTheFinishedScene()
    {
        var (before, after) = f.Run(() =>
        {
            var lanes = GameObject.Find("Map")!.GetComponentsInChildren<TrafficLane>(true);
            var b = lanes.Select(Describe).ToList();
            foreach (var l in lanes) l.Rebuild();
            return (b, lanes.Select(Describe).ToList());
        });

        Assert.True(before.Count >= 4, $"only {before.Count} lanes on the map");
        Assert.Equal(after, before);
    }

    private static string Describe(TrafficLane l)
    {
        var p = new[] { 0f, 0.25f, 0.5f, 0.75f }.Select(k => Round(l.PointAt(k * l.Length)));
        return $"{l.Name} {l.SampleCount} {l.Length:0.00} {Round(l.Bounds.Center)} {Round(l.Bounds.Size)} {string.Join(" ", p)}";
    }

    private static string Round(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";
}

/// <summary>
/// The land's colliders come into the physics world around the truck first: solid under it from the
/// first physics step, across the map a little later, at once wherever the truck is moved to, and
/// the whole land as built after the first seconds.
/// </summary>
public class NearbyLandTests
{
    [Fact]
    public void TheLandIsSolidUnderTheTruckFromTheFirstStepAndWholeAfterTheFirstSeconds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-land-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
            host.LoadScene("Main");
            host.Step(1);
            var far = host.Run(() =>
            {
                var truck = GameObject.FindWithTag("Player")!.Transform.Position;
                Assert.True(LandUnder(truck), $"no land collider under the truck at {truck}");
                var tiles = GameObject.Find("Land")!.GetComponentsInChildren<MeshCollider>(true);
                Assert.Contains(tiles, t => !t.Enabled);
                // The land tile farthest from the truck: thousands of metres away, not in the physics world.
                var farthest = tiles.Select(t => t.SharedMesh!.Bounds.Center + t.Transform.Position)
                    .OrderByDescending(c => Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(truck.X, truck.Z))).First();
                Assert.False(LandUnder(farthest), $"land collider at {farthest}, far from the truck at {truck}");
                return farthest;
            });

            host.Run(() =>
            {
                var truck = GameObject.FindWithTag("Player")!;
                truck.Transform.Position = new Vector3(far.X, MapDescription.Height(far.X, far.Z) + 2f, far.Z);
            });
            host.Step(1);
            host.Run(() => Assert.True(LandUnder(far), $"no land collider at {far} with the truck there"));

            host.Step(NearbyLandFrames);
            host.Run(() => Assert.All(GameObject.Find("Land")!.GetComponentsInChildren<MeshCollider>(true), t => Assert.True(t.Enabled, $"{t.Name} still off")));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Every tile back at the pace the land restores them, with room to spare.
    private const int NearbyLandFrames = 400 / NearbyLand.PerFrame;

    private static bool LandUnder(Vector3 p)
    {
        var hits = Physics.RaycastAll(new Vector3(p.X, 3000f, p.Z), -Vector3.UnitY, 6000f, LayerMask.GetMask("World"), QueryTriggerInteraction.Ignore);
        return hits.Any(h => h.Collider!.Transform.Parent?.Name == "Land");
    }
}
