using System.Numerics;
using System.Text;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>
/// The driving scene built a second time in the same game (back to the menu and on the road again)
/// is the same world as the first, drawn from the first build's meshes where they can be kept.
/// </summary>
public class WorldRebuildTests
{
    [Fact]
    public void ASecondBuildIsTheSameWorldFromTheFirstBuildsMeshes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lh-rebuild-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
            host.LoadScene("Main");
            var (first, firstColliders) = host.Run(Snapshot);
            host.Step(2);
            host.LoadScene("Main");
            var (second, secondColliders) = host.Run(Snapshot);

            Assert.Equal(first.Count, second.Count);
            for (int i = 0; i < first.Count; i++) Assert.Equal(first[i], second[i]);

            // The road, yard and lay-by surfaces the truck drives on are the first build's own meshes.
            Assert.Equal(firstColliders.Count, secondColliders.Count);
            for (int i = 0; i < firstColliders.Count; i++) Assert.Same(firstColliders[i], secondColliders[i]);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Every renderer and mesh collider of the map and the menu map in hierarchy order, with what it draws and where.</summary>
    private static (List<string> Lines, List<Mesh> Colliders) Snapshot()
    {
        var lines = new List<string>();
        var colliders = new List<Mesh>();
        foreach (var root in new[] { GameObject.Find("Map")!, GameObject.Find("Assets/MenuNavigation")! })
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            {
                var mesh = r.GetComponent<MeshFilter>()?.SharedMesh;
                lines.Add($"{PathOf(r.Transform)} {r.SharedMaterial?.Name} {r.Enabled} {r.IsStaticBatched} {r.GameObject.Layer} {Describe(mesh)}");
            }
            foreach (var c in root.GetComponentsInChildren<MeshCollider>(true))
            {
                lines.Add($"{PathOf(c.Transform)} collider {Describe(c.SharedMesh)}");
                if (c.SharedMesh is { } m) colliders.Add(m);
            }
        }
        return (lines, colliders);
    }

    private static string Describe(Mesh? m)
    {
        if (m is null) return "no mesh";
        var sum = Vector3.Zero;
        foreach (var v in m.Vertices) sum += v;
        long tris = 0;
        foreach (int t in m.Triangles) tris = tris * 31 + t;
        return $"{m.Name} {m.VertexCount} {m.TriangleCount} {sum.X:F2} {sum.Y:F2} {sum.Z:F2} {tris}";
    }

    private static string PathOf(Transform t)
    {
        var sb = new StringBuilder(t.Name);
        for (var p = t.Parent; p is not null; p = p.Parent) sb.Insert(0, p.Name + "/");
        return sb.ToString();
    }
}

/// <summary>The map model is worked out once per game and hands every caller a lane of its own.</summary>
public class MapModelSharingTests
{
    [Fact]
    public void ALaneHandedOutIsTheCallersToChange()
    {
        using var h = new ContentHost();
        var model = MapModel.Shared;
        Assert.Same(model, MapModel.Shared);
        var lane = model.Lane(0, true, 1);
        var kept = (Vector3[])lane.Clone();
        Array.Reverse(lane);
        lane[0] = new Vector3(1e6f, 0, 0);
        Assert.Equal(kept, model.Lane(0, true, 1));
        Assert.Equal(kept, model.TruckLane(0, true));
        // A fresh model works the same lane out the same way.
        Assert.Equal(kept, new MapModel().Lane(0, true, 1));
    }

    [Fact]
    public void TheSignsDistancesAgreeWithAFreshModelAndEveryGameHasItsOwn()
    {
        MapModel first;
        using (var h = new ContentHost())
        {
            first = MapModel.Shared;
            // Asked twice from a kept model and once from a fresh one: the same answers.
            var fresh = new MapModel();
            foreach (var n in MapDescription.Nodes)
            {
                foreach (var c in Enum.GetValues<Longhaul.Game.Garage.Custom.Cities>())
                {
                    Assert.Equal(fresh.KmFromNode(n.Name, c), first.KmFromNode(n.Name, c));
                    Assert.Equal(fresh.KmFromNode(n.Name, c), first.KmFromNode(n.Name, c));
                    Assert.Equal(fresh.FirstRoad(n.Name, c), first.FirstRoad(n.Name, c));
                }
            }
        }
        using (var h = new ContentHost()) Assert.NotSame(first, MapModel.Shared);
    }
}
