/*
 * Adds up the triangles and draw calls the built world needs and holds them under fixed budgets.
 * Renderers are first reduced, inside the fixture's Run, to bounds and triangle counts, grouped by
 * map section or put in a list that counts for every view. The test then places a chase camera at
 * points along the lanes and yard ways, counts the items that InView accepts, and keeps the worst
 * totals with their places for the test output and the failure messages.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Garage;
using Xunit.Abstractions;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>
/// What the world costs to draw, counted (not timed): the whole map's triangles, and the worst
/// view from the chase camera at any road point, every 50 m of every road both ways and every yard
/// way, with only the sections whose volumes hold that point shown.
/// </summary>
[Collection(WorldCollection.Name)]
public class WorldBudgetTests(MainSceneFixture f, ITestOutputHelper output)
{
    private sealed record Item(Bounds Box, int Triangles);

    [Fact]
    public void WholeMapAndWorstViewStayWithinTheDrawingBudget()
    {
        var m = f.Model;
        var (sections, always, volumes, mapTriangles) = f.Run(() =>
        {
            var secs = new Dictionary<string, List<Item>>();
            var inSection = new HashSet<MeshRenderer>();
            var map = GameObject.Find("Map")!.Transform;
            var roots = new List<Transform>();
            for (int i = 0; i < map.ChildCount; i++)
            {
                var c = map.GetChild(i);
                // Volumes are not drawn as sections, and the Cities group is replaced by its
                // children, so the keys of secs match the volume names once "Load" is removed.
                if (c.GameObject.Name is "LoadMap") continue;
                if (c.GameObject.Name is "Cities") { for (int k = 0; k < c.ChildCount; k++) roots.Add(c.GetChild(k)); }
                else roots.Add(c);
            }
            int tris = 0;
            foreach (var s in roots)
            {
                var list = new List<Item>();
                foreach (var r in s.GameObject.GetComponentsInChildren<MeshRenderer>(true))
                {
                    // Recorded before the Drawn test, so that the later pass over the scene's
                    // renderers leaves out the section's undrawn ones too.
                    inSection.Add(r);
                    if (!Drawn(r)) continue;
                    list.Add(new Item(r.Bounds, r.DrawnMesh!.TriangleCount));
                    tris += r.DrawnMesh!.TriangleCount;
                }
                secs[s.GameObject.Name] = list;
            }
            var rest = new List<Item>();
            foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>(false))
            {
                if (inSection.Contains(r) || !Drawn(r) || !r.GameObject.ActiveInHierarchy) continue;
                rest.Add(new Item(r.Bounds, r.DrawnMesh!.TriangleCount));
                // Objects under "Land" count towards the whole map; other objects outside the
                // sections weigh only on the views.
                if (GameObject.Find("Land") is { } land && r.Transform.IsChildOf(land.Transform)) tris += r.DrawnMesh!.TriangleCount;
            }
            var load = GameObject.Find("Map/LoadMap")!.Transform;
            var vols = new List<(string, Bounds)>();
            for (int i = 0; i < load.ChildCount; i++)
            {
                var go = load.GetChild(i).GameObject;
                var box = go.GetComponent<BoxCollider>()!;
                vols.Add((go.Name.Replace("Load", ""), new Bounds(go.Transform.Position + box.Center, box.Size)));
            }
            return (secs, rest, vols, tris);
        });

        var views = new List<(Vector3 at, Vector3 fwd, string where)>();
        for (int r = 0; r < m.Roads.Count; r++)
        {
            foreach (bool fwd in new[] { true, false })
            {
                var lane = m.TruckLane(r, fwd);
                // Takes every tenth lane point. Starting at 1 leaves a previous point to give the
                // direction, and the two must differ or normalising would yield NaN.
                for (int i = 1; i < lane.Length; i += 10) views.Add((lane[i], Vector3.Normalize(lane[i] - lane[i - 1]), MapModel.PieceName(m.Roads[r].Road, fwd)));
            }
        }
        foreach (var c in Enum.GetValues<Custom.Cities>())
        {
            foreach (var pts in new[] { m.ExitPoints(c), m.EnterPoints(c) })
            {
                for (int i = 1; i < pts.Length; i++) views.Add((pts[i], Vector3.Normalize(pts[i] - pts[i - 1]), c.ToString()));
            }
        }
        int worstTris = 0, worstCalls = 0;
        string worstTrisAt = "", worstCallsAt = "";
        foreach (var (at, fwd, where) in views)
        {
            int tris = 0, calls = 0;
            // Slope is dropped from the heading, so the camera stays level behind the truck. It
            // sits 14 m back and 6 m up and looks at a point 20 m ahead and 1.5 m up: 4.5 m down
            // over 34 m, about 7.5 degrees.
            var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
            var eye = at - flat * 14f + Vector3.UnitY * 6f;
            var look = Vector3.Normalize(at + flat * 20f + Vector3.UnitY * 1.5f - eye);
            void Count(List<Item> items)
            {
                foreach (var it in items)
                {
                    if (!InView(eye, look, it.Box)) continue;
                    tris += it.Triangles;
                    calls++;
                }
            }
            Count(always);
            foreach (var (name, box) in volumes)
            {
                // Only sections whose volume holds the truck are counted, by the truck's position
                // and not the camera's. A volume naming no section would throw here.
                if (box.Contains(at)) Count(sections[name]);
            }
            // The two maxima are kept apart, because the view with the most triangles need not be
            // the one with the most draw calls.
            if (tris > worstTris) (worstTris, worstTrisAt) = (tris, $"{where} at {at}");
            if (calls > worstCalls) (worstCalls, worstCallsAt) = (calls, $"{where} at {at}");
        }
        output.WriteLine($"map triangles (sections and land): {mapTriangles}");
        output.WriteLine($"views: {views.Count}; worst triangles {worstTris} ({worstTrisAt}); worst draw calls {worstCalls} ({worstCallsAt})");
        Assert.True(mapTriangles <= 400_000, $"whole map {mapTriangles} triangles");
        Assert.True(worstTris <= 60_000, $"worst view {worstTris} triangles at {worstTrisAt}");
        Assert.True(worstCalls <= 250, $"worst view {worstCalls} draw calls at {worstCallsAt}");
    }

    /// <summary>
    /// Merged-away renderers are left out so that their triangles are not counted again beside the
    /// merged mesh. The pattern also rejects a missing mesh, which is why callers may read
    /// DrawnMesh afterwards.
    /// </summary>
    private static bool Drawn(MeshRenderer r) => r.Enabled && !r.IsStaticBatched && r.DrawnMesh is { TriangleCount: > 0 };

    /// <summary>The chase camera's view volume (60° high, 16:9, 0.3 to 2,600 m) against a box.</summary>
    private static bool InView(Vector3 eye, Vector3 f, Bounds b)
    {
        // Builds the camera's right and up axes. f must have unit length and must not point
        // straight up or down, or the cross product would be zero.
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        // Half of the 60 degrees gives tv of about 0.577 and th of about 1.026, so 100 m ahead the
        // view reaches 57.7 m up or down and 102.6 m to either side.
        float tv = MathF.Tan(30f * MathF.PI / 180f), th = tv * 16f / 9f;
        Span<(Vector3 n, float d)> planes =
        [
            (f, -Vector3.Dot(f, eye) - 0.3f),
            (-f, Vector3.Dot(f, eye) + 2600f),
            (Vector3.Normalize(f * th - r), 0), (Vector3.Normalize(f * th + r), 0),
            (Vector3.Normalize(f * tv - u), 0), (Vector3.Normalize(f * tv + u), 0),
        ];
        for (int i = 0; i < planes.Length; i++)
        {
            var (n, d) = planes[i];
            // The four side planes pass through the eye, so their offset follows from the normal;
            // the zeros in the list are placeholders for it.
            if (i >= 2) d = -Vector3.Dot(n, eye);
            float dist = Vector3.Dot(n, b.Center) + d;
            // The box's half size projected on the normal. A box is rejected only when it lies
            // wholly outside one plane, so one near a corner may be counted though it is out of
            // view, and the totals err upwards.
            float rad = Vector3.Dot(Vector3.Abs(n), b.Extents);
            if (dist + rad < 0) return false;
        }
        return true;
    }
}
