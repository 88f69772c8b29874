/*
 * Builds every kind of prop through Make and checks its mesh data directly: size, footing,
 * triangle count, facing, surface direction, repeatability and merging. Meshes is the common
 * source, yielding each part's material, mesh and world matrix; Bounds and Triangles are built on
 * it. Budgets names the props for the theories and the timing test, and those names must match the
 * arms of Make. Each test opens an empty scene in its own ContentHost and creates one
 * WorldMaterials that all its props share.
 */
using System.Diagnostics;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Tests.Content;
using Xunit.Abstractions;

namespace Longhaul.Game.Tests.Content.WorldKit;

/// <summary>The kit's props: on the ground at their origin, facing +Z, within their triangle budgets, the same for the same seed.</summary>
public class WorldKitPropTests(ITestOutputHelper output)
{
    /// <summary>
    /// Twenty-six points 4 m apart, a straight rail 100 m long that starts at the origin and runs
    /// along +Z.
    /// </summary>
    private static readonly Vector3[] straightRail = Enumerable.Range(0, 26).Select(i => new Vector3(0, 0, i * 4f)).ToArray();

    /// <summary>
    /// The seed reaches only the house, warehouse, tower, tree, rock and mountain; the other kinds
    /// come out of the same arguments each time. A name without an arm throws, so a new row in
    /// Budgets needs one here.
    /// </summary>
    private static GameObject Make(string name, WorldMaterials m, int seed) => name switch
    {
        "House" => Scenery.House(m, new Vector3(10, 5.6f, 8), seed),
        "Warehouse" => Scenery.Warehouse(m, new Vector3(30, 9, 20), seed),
        "Tower" => Scenery.Tower(m, new Vector3(24, 90, 20), seed),
        "StreetLamp" => Scenery.StreetLamp(m),
        "RoadSign" => Scenery.RoadSign(m, new[] { "Quebec 320 km", "Ottawa 145 km", "Charlottetown 1500 km" }),
        "GuardRail" => Scenery.GuardRail(m, straightRail),
        "Tree" => Scenery.Tree(m, seed),
        "Rock" => Scenery.Rock(m, 2.5f, seed),
        "Mountain" => Scenery.Mountain(m, 300, 180, seed),
        "FuelCanopy" => Scenery.StationCanopy(m, false, new Vector3(16, 6, 12)),
        "RepairCanopy" => Scenery.StationCanopy(m, true, new Vector3(12, 6, 10)),
        "TunnelPortal" => Scenery.TunnelPortal(m, 15f),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Lazy: the hierarchy is walked anew at each enumeration, so the result follows later changes
    /// to the object. Every MeshFilter must have a MeshRenderer beside it.
    /// </summary>
    private static IEnumerable<(Material Material, Mesh Mesh, Matrix4x4 World)> Meshes(GameObject go)
    {
        foreach (var f in go.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var r = f.GameObject.GetComponent<MeshRenderer>()!;
            yield return (r.SharedMaterial!, f.SharedMesh!, f.Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>
    /// Transforms every vertex to world space, so the box is exact even for rotated parts. The
    /// optional filter limits it to parts of certain materials; if none match, Min stays at the
    /// largest float and Max at the smallest.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GameObject go, Func<Material, bool>? which = null)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mat, mesh, world) in Meshes(go))
        {
            if (which is not null && !which(mat)) continue;
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    private static int Triangles(GameObject go) => Meshes(go).Sum(x => x.Mesh.TriangleCount);

    /// <summary>Prop, most triangles it may have (seeds 0 to 19), and which of its parts shows its front.</summary>
    public static TheoryData<string, int, string?> Budgets() => new()
    {
        { "House", 90, "Trim" },
        { "Warehouse", 60, "Trim" },
        { "Tower", 80, null },
        { "StreetLamp", 60, null },
        { "RoadSign", 40, "Sign" },
        { "GuardRail", 420, null },
        { "Tree", 50, null },
        { "Rock", 20, null },
        { "Mountain", 64, null },
        { "FuelCanopy", 130, "Sign" },
        { "RepairCanopy", 130, "Sign" },
        { "TunnelPortal", 64, "Tunnel" },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void StandsOnTheGroundFacingPlusZWithinItsBudget(string name, int maxTriangles, string? front)
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var m = new WorldMaterials();
        int most = 0, least = int.MaxValue;
        // The budget is judged after the loop on the largest count of the 20 seeds, so a single
        // heavy variant is enough to fail.
        for (int seed = 0; seed < 20; seed++)
        {
            var go = Make(name, m, seed);
            int tris = Triangles(go);
            most = Math.Max(most, tris);
            least = Math.Min(least, tris);
            var (min, max) = Bounds(go);
            float height = max.Y - min.Y;
            Assert.True(height > 0.5f, $"{name} {seed}: {height} m tall");
            // Foot on the ground at the origin: nothing floats, at most a little is sunk in.
            Assert.InRange(min.Y, -0.03f * height - 0.01f, 0.01f);
            Assert.True(min.X <= 0 && max.X >= 0 && min.Z <= 0 && max.Z >= 0, $"{name} {seed}: the origin is outside its footprint {min}..{max}");
            // Every part draws with the kit's own materials, so sections merge.
            Assert.All(Meshes(go), x => Assert.Contains(x.Material, m.All));
            if (front is null) continue;
            // The part showing the front faces +Z: its faces' area-weighted normal points that way.
            var facing = Vector3.Zero;
            foreach (var (mat, mesh, world) in Meshes(go))
            {
                // Matched by prefix, so every material whose name begins with the given word
                // counts towards the front.
                if (!mat.Name.StartsWith(front, StringComparison.Ordinal)) continue;
                var t = mesh.Triangles;
                var v = mesh.Vertices;
                // A cross product is twice as long as its triangle's area, so large faces weigh
                // more without any extra step. Opposite faces cancel, leaving the direction in
                // which the part is open.
                for (int i = 0; i < t.Length; i += 3) facing += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            }
            // The sum must lie within 60 degrees of +Z. The comparison is strict, so a part that
            // is missing or fully closed, with a sum of zero, fails as well.
            Assert.True(facing.Z > 0.5f * facing.Length(), $"{name} {seed}: its {front} faces {facing}");
        }
        output.WriteLine($"{name}: {least}..{most} triangles");
        Assert.True(most <= maxTriangles, $"{name}: {most} triangles");
    }

    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        // Taken from Budgets so that a prop added there is also covered by the surface test.
        foreach (var row in Budgets()) names.Add((string)row[0]);
        return names;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void SeenFromOutsideEverySurfaceShowsItsFront(string name)
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var m = new WorldMaterials();
        for (int seed = 0; seed < 5; seed++)
        {
            var go = Make(name, m, seed);
            var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N, string Part)>();
            foreach (var (mat, mesh, world) in Meshes(go))
            {
                var t = mesh.Triangles;
                for (int i = 0; i < t.Length; i += 3)
                {
                    // The normal of the triangle's first corner stands for the whole triangle, so
                    // the test compares what lighting uses, not the winding order.
                    tris.Add((Vector3.Transform(mesh.Vertices[t[i]], world), Vector3.Transform(mesh.Vertices[t[i + 1]], world),
                        Vector3.Transform(mesh.Vertices[t[i + 2]], world), Vector3.TransformNormal(mesh.Normals[t[i]], world), mat.Name));
                }
            }
            var (min, max) = Bounds(go);
            // Twice the box's diagonal puts every sideways ray's start well outside the prop,
            // whatever its shape.
            float reach = (max - min).Length() * 2f;
            var centre = (min + max) * 0.5f;
            var rays = new List<(Vector3 From, Vector3 Dir)>();
            for (int a = 0; a < 8; a++)
            {
                // Eight directions at 45 degree steps and five heights make 40 level rays, plus 9
                // from above. The tunnel portal keeps five of the directions, so it gets 25 + 9 =
                // 34.
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 4), 0, MathF.Cos(a * MathF.PI / 4));
                // A portal's back is buried in the hillside: look at it from the road side only.
                if (name == "TunnelPortal" && dir.Z > 0.1f) continue;
                foreach (float f in new[] { 0.1f, 0.3f, 0.5f, 0.72f, 0.9f })
                {
                    var target = new Vector3(centre.X, min.Y + (max.Y - min.Y) * f, centre.Z);
                    rays.Add((target - dir * reach, dir));
                }
            }
            for (int i = 0; i < 9; i++)
            {
                // A 3 by 3 grid at 20, 50 and 80 percent of the width and depth, starting 1 m
                // above the top; i % 3 picks the column and i / 3 the row.
                var at = new Vector3(min.X + (max.X - min.X) * (0.2f + 0.3f * (i % 3)), max.Y + 1f, min.Z + (max.Z - min.Z) * (0.2f + 0.3f * (i / 3)));
                rays.Add((at, -Vector3.UnitY));
            }
            int hits = 0;
            foreach (var (from, dir) in rays)
            {
                float best = float.MaxValue;
                int which = -1;
                for (int i = 0; i < tris.Count; i++)
                {
                    // Hit accepts both sides of a triangle, so a surface turned the wrong way is
                    // still found as the nearest one instead of being looked through.
                    if (Hit(from, dir, tris[i].A, tris[i].B, tris[i].C, out float d) && d < best) { best = d; which = i; }
                }
                // A ray may pass a thin or uneven prop without touching it; the minimum below
                // keeps a prop that is nearly always missed from passing.
                if (which < 0) continue;
                hits++;
                // A negative dot product means the normal points back towards the viewer.
                Assert.True(Vector3.Dot(dir, tris[which].N) < 0f, $"{name} {seed}: looking along {dir} from {from}, the first surface ({tris[which].Part}) shows its back");
            }
            Assert.True(hits >= 8, $"{name} {seed}: only {hits} of {rays.Count} looks hit anything");
        }
    }

    /// <summary>Ray and triangle, either side (Moller and Trumbore).</summary>
    private static bool Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle or the triangle has
        // no area; dividing by it would give meaningless values. Its sign is not tested, which is
        // what makes both sides count.
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        // u and v are the weights of corners b and c, and a gets the rest, so a point is inside
        // only while neither is negative and their sum is at most 1.
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        // t is measured in lengths of d, which equals metres for the unit directions used here.
        // Surfaces behind the start or right at it are rejected.
        return t > 1e-4f;
    }

    [Fact]
    public void TheStreetLampReachesOutAlongPlusZWithItsLightPointingDown()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var m = new WorldMaterials();
        var lamp = Scenery.StreetLamp(m);
        // Limiting the box to the lamp material isolates the glass from the pole, which stands at
        // the origin.
        var glass = Bounds(lamp, x => x == m.Lamp);
        Assert.True(glass.Min.Z > 1.5f && glass.Min.Y > 7f, $"glass at {glass.Min}");
        var light = lamp.GetComponentInChildren<Light>()!;
        Assert.Same(light, m.Lamps[0]);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees from straight down.
        Assert.True(Vector3.Dot(light.Transform.Forward, -Vector3.UnitY) > 0.999f, $"light points {light.Transform.Forward}");
        // The lamp stands at height zero, so the light's Y is its distance to the road and the
        // range has to exceed it.
        Assert.True(light.Range > light.Transform.Position.Y, "the light reaches the road");
        Assert.False(light.Enabled);
        // A second lamp shares the first one's meshes (so unmerged lamps draw instanced) but has a light of its own.
        var second = Scenery.StreetLamp(m);
        Assert.Same(lamp.GetComponentInChildren<MeshFilter>()!.SharedMesh, second.GetComponentInChildren<MeshFilter>()!.SharedMesh);
        Assert.NotSame(light, second.GetComponentInChildren<Light>());
        Assert.Equal(2, m.Lamps.Count);
    }

    [Theory]
    [InlineData("House")]
    [InlineData("Warehouse")]
    [InlineData("Tower")]
    [InlineData("Tree")]
    [InlineData("Rock")]
    [InlineData("Mountain")]
    public void TheSameSeedBuildsTheSamePropAndAnotherSeedAnother(string name)
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var m = new WorldMaterials();
        // Writes material names, vertices and texture coordinates into one string, so two props
        // are equal only if all of these agree in the same order. Uv pairs are widened to three
        // components just to join the vertex list.
        string Shape(GameObject go) => string.Join(";", Meshes(go).Select(x => x.Material.Name + ":" + string.Join(",", x.Mesh.Vertices.Concat(x.Mesh.Uv.Select(u => new Vector3(u, 0))))));
        var seeds = Enumerable.Range(0, 6).Select(s => Shape(Make(name, m, s))).ToArray();
        // The second build happens after all six seeds were made once, so state carried from one
        // prop to the next would show as a difference.
        for (int s = 0; s < 6; s++) Assert.Equal(seeds[s], Shape(Make(name, m, s)));
        // Two of the six may repeat an earlier shape, since a small prop has few ways to vary.
        Assert.True(seeds.Distinct().Count() >= 4, $"{name}: only {seeds.Distinct().Count()} different props from 6 seeds");
    }

    [Fact]
    public void ASectionOfHundredsOfPropsMergesIntoAFewMeshesPerMaterial()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var m = new WorldMaterials();
        var section = new GameObject("Section");
        int props = 0, triangles = 0;
        // Triangles are counted before merging, as the reference for the check at the end. The
        // calls below add 303 props in all.
        void Add(GameObject go, float x, float z)
        {
            go.Transform.SetParent(section.Transform, false);
            go.Transform.LocalPosition = new Vector3(x, 0, z);
            triangles += Triangles(go);
            props++;
        }
        for (int i = 0; i < 60; i++) Add(Scenery.House(m, new Vector3(9, 5.6f, 8), i), i * 15, 20);
        for (int i = 0; i < 10; i++) Add(Scenery.Warehouse(m, new Vector3(30, 9, 20), i), i * 40, 80);
        for (int i = 0; i < 20; i++) Add(Scenery.Tower(m, new Vector3(20, 60 + i, 20), i), i * 30, 150);
        for (int i = 0; i < 40; i++) Add(Scenery.StreetLamp(m), i * 25, 0);
        for (int i = 0; i < 150; i++) Add(Scenery.Tree(m, i), i * 5, -30);
        for (int i = 0; i < 20; i++) Add(Scenery.Rock(m, 2, i), i * 9, -50);
        Add(Scenery.RoadSign(m, new[] { "Toronto 85 km" }), 0, 5);
        Add(Scenery.StationCanopy(m, false, new Vector3(16, 6, 12)), 300, 5);
        Add(Scenery.TunnelPortal(m, 15), 600, 5);

        int merged = StaticBatching.Combine(section);
        // Combining marks the source renderers as static batched, so those without the mark are
        // the merged results.
        var combined = section.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => !r.IsStaticBatched).ToArray();
        int materials = combined.Select(r => r.SharedMaterial).Distinct().Count();
        output.WriteLine($"{props} props, {triangles} triangles: {merged} renderers merged into {combined.Length} meshes of {materials} materials");
        // One mesh per material and layer (buildings, props, trees and the far plane are layers of their own).
        Assert.True(combined.Length <= 2 * materials, $"{combined.Length} meshes for {materials} materials");
        Assert.True(materials <= 14, $"{materials} materials");
        // Equal totals show that merging neither dropped nor doubled any geometry.
        Assert.Equal(triangles, combined.Sum(r => r.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount));
    }

    [Fact]
    public void EveryPropKindBuildsGeometryAndTheFiguresAreReported()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var sw = Stopwatch.StartNew();
        var m = new WorldMaterials();
        double materials = sw.Elapsed.TotalMilliseconds;
        var names = new List<string>();
        foreach (var row in Budgets()) names.Add((string)row[0]);
        var passes = new double[2];
        var built = new List<GameObject>();
        // Both passes build the same names and seeds with the same materials, so the second shows
        // the cost once shared meshes exist.
        for (int pass = 0; pass < 2; pass++)
        {
            sw.Restart();
            foreach (var name in names)
            {
                for (int seed = 0; seed < 10; seed++) built.Add(Make(name, m, seed));
            }
            passes[pass] = sw.Elapsed.TotalMilliseconds;
        }
        // Checked after both timings so that walking the meshes does not count towards them. The
        // times are only written out and cannot fail the test.
        Assert.All(built, go => Assert.True(Triangles(go) > 0, go.Name));
        // Twelve names with ten seeds make 120 props a pass and 240 in the list, hence the
        // division by two.
        output.WriteLine($"materials and textures {materials:0.0} ms; {built.Count / 2} props {passes[0]:0.0} ms the first time, {passes[1]:0.0} ms again");
    }
}
