using System.Numerics;
using Longhaul.Engine;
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
