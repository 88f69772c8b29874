/*
 * Keeps the generated models affordable in two ways. Budgets gives each truck, trailer and traffic
 * model an object and triangle limit, which the theory checks on a spawned copy with Count. The
 * second test loads every template and sound in one go and limits the processor time that takes.
 * Both write their figures to the test output, which shows how much room is left.
 */
using System.Diagnostics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models.Props;
using Longhaul.Game.Content.Models.Traffic;

namespace Longhaul.Game.Tests.Content.Models;

/// <summary>Models stay cheap: object and triangle budgets per instance, and the whole set builds quickly.</summary>
public class ModelBudgetTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Walks the whole hierarchy, root included, and does not look at whether objects are active,
    /// so hidden parts count too. A mesh shared by several objects is counted once per object, as
    /// each one is drawn separately: four wheels sharing a 200-triangle mesh add 800.
    /// </summary>
    internal static (int Objects, int Triangles) Count(GameObject go)
    {
        int objects = 0, tris = 0;
        void Walk(Transform t)
        {
            objects++;
            var mesh = t.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is not null) tris += mesh.TriangleCount;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(go.Transform);
        return (objects, tris);
    }

    public static IEnumerable<object[]> Budgets()
    {
        foreach (var t in CatalogueData.TruckNames) yield return new object[] { "Truck/" + t, 120, 8000 };
        foreach (var t in CatalogueData.TrailerNames) yield return new object[] { "Trailer/" + t, 120, 6000 };
        foreach (var t in TrafficModels.Cars) yield return new object[] { TrafficModels.Prefix + t, 40, 1500 };
        foreach (var t in TrafficModels.Trucks) yield return new object[] { TrafficModels.Prefix + t, 40, 2500 };
        foreach (var t in TrafficModels.Trailers) yield return new object[] { TrafficModels.Prefix + t, 40, 2500 };
    }

    [Theory]
    [MemberData(nameof(Budgets))]
    public void InstanceStaysWithinBudget(string path, int maxObjects, int maxTriangles)
    {
        using var h = new ContentHost();
        var go = h.Spawn(path);
        var (objects, tris) = Count(go);
        output.WriteLine($"{path}: {objects} objects, {tris} triangles");
        Assert.True(objects <= maxObjects, $"{path}: {objects} objects");
        Assert.True(tris <= maxTriangles, $"{path}: {tris} triangles");
        // The lower bound catches a model that comes out empty, which would otherwise pass every
        // budget.
        Assert.True(tris > 100, $"{path}: only {tris} triangles, is it drawn at all?");
    }

    [Fact]
    public void EveryTemplateBuildsWithinOneAndAHalfSeconds()
    {
        using var h = new ContentHost();
        var paths = h.Context.Resources.Paths.Where(p => p.StartsWith("Truck/") || p.StartsWith("Trailer/") || p.StartsWith("Traffic/")
            || p.StartsWith(PropModels.Prefix) || p.StartsWith("Sounds/")).ToArray();
        // Judged by this thread's CPU time: wall time grows with whatever else the machine runs.
        double cpu0 = ThreadCpuClock.Seconds();
        // Loading runs in sequence on this thread because the clock sees no other; work moved to
        // other threads would drop out of the figure. Load<object> is used since the paths mix
        // models, textures and sounds.
        foreach (var p in paths) Assert.NotNull(h.Context.Resources.Load<object>(p));
        double cpu = ThreadCpuClock.Seconds() - cpu0;
        output.WriteLine($"{paths.Length} templates and sounds built in {cpu * 1000:0} ms of CPU");
        Assert.True(cpu <= 1.5, $"{paths.Length} templates took {cpu * 1000:0} ms of CPU");
    }
}
