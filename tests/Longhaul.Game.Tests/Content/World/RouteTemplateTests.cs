/*
 * Rebuilds job routes from the "Navigation" template and compares them with the road model and the
 * km shown on the jobs. Assemble clones the pieces for one origin and destination, copies their
 * points and lengths out as plain data, and removes the clones again; the chain test and the km
 * test both rest on it. It creates scene objects, so it is called inside the fixture's Run. The
 * remaining tests check the piece names that set the measuring direction, and search the model's
 * road graph for detours.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Splines;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>
/// The route template, assembled for a job the way the driving scene does it (clones under a root
/// turned 180° about x at (0, −2, 0)): the pieces chain from the origin's way out to the
/// destination's way in, in driving direction, and the km offered grow with the road length.
/// </summary>
[Collection(WorldCollection.Name)]
public class RouteTemplateTests(MainSceneFixture f)
{
    /// <summary>
    /// One case per origin; the test itself loops over the destinations, so a failure message has
    /// to name the pair.
    /// </summary>
    public static IEnumerable<object[]> Origins() => Enum.GetValues<Custom.Cities>().Select(c => new object[] { c });

    /// <summary>The pieces cloned for a job, each as world points in driving order, with its length.</summary>
    private static List<(string Name, Vector3[] Points, float Length)> Assemble(Custom.Cities from, Custom.Cities to)
    {
        var tpl = Resources.Load("Navigation")!;
        var root = new GameObject("NavigationPath");
        // The half turn about x flips Y and Z and the offset lowers the result by 2: a template
        // point (10, 3, 5) ends up at (10, -5, -5). World positions read from the clones are
        // therefore in the scene's frame, not the template's.
        root.Transform.SetPositionAndRotation(new Vector3(0, -2, 0), QuaternionUtil.Euler(180, 0, 0));
        var clones = new List<GameObject>
        {
            EngineObject.Instantiate(tpl.Transform.Find("City/" + from + "Exit")!.GameObject, root.Transform),
            EngineObject.Instantiate(tpl.Transform.Find("City/" + to + "Enter")!.GameObject, root.Transform),
        };
        foreach (var group in new[] { "Roads", "Junction" })
        {
            var g = tpl.Transform.Find(group)!;
            for (int i = 0; i < g.ChildCount; i++)
            {
                var piece = g.GetChild(i).GameObject;
                // Each entry pairs one origin with a list of destinations. A piece is cloned once
                // per matching entry, so a pair listed twice gives two clones, which the chain
                // test reports as a piece twice.
                foreach (var nav in piece.GetComponent<NavigationPath>()!.NavigateTo)
                {
                    if (nav.From.ToString() != from.ToString()) continue;
                    foreach (var c in nav.To)
                    {
                        if (c.ToString() == to.ToString()) clones.Add(EngineObject.Instantiate(piece, root.Transform));
                    }
                }
            }
        }
        var result = new List<(string, Vector3[], float)>();
        foreach (var c in clones)
        {
            var np = c.GetComponent<NavigationPath>();
            // Ways in are reversed whatever their flag says, and other pieces when their
            // NavigationPath says the arrows are not straight. A piece without that component
            // counts as straight.
            bool forwards = (np is null || np.IsArrowsStraight) && !c.Name.ToLowerInvariant().Contains("enter");
            var pts = new Vector3[c.Transform.ChildCount];
            // The children's index order is the order of the points along the piece, so reordering
            // children in the template changes the route.
            for (int i = 0; i < pts.Length; i++) pts[i] = c.Transform.GetChild(i).Position;
            if (!forwards) Array.Reverse(pts);
            result.Add((c.Name.Replace("(Clone)", ""), pts, c.GetComponent<Spline>()!.Length));
        }
        // Destroyed at once rather than later, so that the next assembly and the check that no
        // "NavigationPath" object exists find the scene clean. Points and lengths have already
        // been copied out.
        EngineObject.DestroyImmediate(root);
        return result;
    }

    /// <summary>
    /// Rebuilds the driving order from geometry alone: beginning with the way out, it takes
    /// whichever unused piece starts nearest to the current end, until none is left. A piece that
    /// does not belong to the route shows up as a gap or as a wrong last piece.
    /// </summary>
    [Theory]
    [MemberData(nameof(Origins))]
    public void PiecesChainFromTheExitToTheEnterWithoutGaps(Custom.Cities from)
    {
        foreach (var to in Enum.GetValues<Custom.Cities>())
        {
            if (to == from) continue;
            var pieces = f.Run(() => Assemble(from, to));
            var names = pieces.Select(p => p.Name).ToList();
            Assert.True(names.Distinct().Count() == names.Count, $"{from}->{to}: a piece twice");
            Assert.DoesNotContain(names, n => n.Contains(':') || n.Contains('|'));
            // Chain in driving order: each next piece starts where the last one ended.
            var left = pieces.ToList();
            var cur = left.Single(p => p.Name == from + "Exit");
            left.Remove(cur);
            var enter = pieces.Single(p => p.Name == to + "Enter");
            var order = new List<string> { cur.Name };
            while (left.Count > 0)
            {
                var end = cur.Points[^1];
                var next = left.OrderBy(p => Vector3.Distance(p.Points[0], end)).First();
                float gap = Vector3.Distance(next.Points[0], end);
                // The nearest candidate was chosen, so a gap above 5 m means that no remaining
                // piece continues the road there.
                Assert.True(gap <= 5f, $"{from}->{to}: {gap:0.0} m gap after {cur.Name} (order {string.Join(" ", order)})");
                cur = next;
                left.Remove(cur);
                order.Add(cur.Name);
            }
            // All pieces have been used by now, so this fails if the way in was joined before some
            // other piece.
            Assert.Equal(enter.Name, order[^1]);
            // The way in ends in the destination's yard.
            var yard = f.Model.Cities[to].YardCentre;
            // Route points lie above the ground by Lift, which is taken off before the distance to
            // the yard is measured.
            Assert.True(Vector3.Distance(enter.Points[^1] - new Vector3(0, NavigationTemplate.Lift, 0), yard) < 60f);
        }
    }

    /// <summary>
    /// Sorts the offered jobs by measured road length and compares neighbours. Nine cities with
    /// eight jobs each make the 72 rows.
    /// </summary>
    [Fact]
    public void ShownKmGrowWithTheRoadLengthFrom150To1500()
    {
        var rows = new List<(Custom.Cities a, Custom.Cities b, float length, int km)>();
        var pairs = f.Run(() =>
        {
            var list = new List<(Custom.Cities, Custom.Cities, float, int)>();
            foreach (var a in Enum.GetValues<Custom.Cities>())
            {
                var set = GameObject.Find("Areas/Cities/" + a)!.GetComponent<Longhaul.Game.Jobs.SetCity>()!;
                foreach (var j in set.jobs)
                {
                    // Pieces with a "-" in their name are left out of the sum, so the length
                    // compared here is shorter than the full drive wherever such pieces occur.
                    float len = Assemble(a, j.City).Where(p => !p.Name.Contains('-')).Sum(p => p.Length);
                    list.Add((a, j.City, len, j.Km));
                }
            }
            return list;
        });
        Assert.Equal(72, pairs.Count);
        var sorted = pairs.OrderBy(p => p.Item3).ToList();
        // Neighbours 20 m or less apart are skipped: 5000 m and 5015 m may show km in either
        // order, while 5030 m must show at least as many as 5000 m.
        for (int i = 1; i < sorted.Count; i++)
        {
            // A longer route never shows fewer km (measured lengths may differ by the yards' few metres).
            if (sorted[i].Item3 - sorted[i - 1].Item3 > 20f)
                Assert.True(sorted[i].Item4 >= sorted[i - 1].Item4, $"{sorted[i].Item1}->{sorted[i].Item2} {sorted[i].Item3:0} m shows {sorted[i].Item4} km, fewer than {sorted[i - 1].Item1}->{sorted[i - 1].Item2}");
        }
        // Both ends of the range have to be reached by some job, not merely respected.
        Assert.Equal(150, sorted.Min(p => p.Item4));
        Assert.Equal(1500, sorted.Max(p => p.Item4));
    }

    /// <summary>
    /// Assemble takes the direction from names and flags, so both are checked at the source. The
    /// search for "enter" ignores case and position, as Assemble's does: a road called "Center"
    /// would be caught as well.
    /// </summary>
    [Fact]
    public void PieceNamesFollowTheMeasuringRules()
    {
        var (names, straight) = f.Run(() =>
        {
            var tpl = Resources.Load("Navigation")!;
            var n = new List<string>();
            var s = new List<(string, bool)>();
            foreach (var g in new[] { "Roads", "Junction" })
            {
                var t = tpl.Transform.Find(g)!;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    n.Add(t.GetChild(i).GameObject.Name);
                    if (g == "Roads") s.Add((t.GetChild(i).GameObject.Name, t.GetChild(i).GameObject.GetComponent<NavigationPath>()!.IsArrowsStraight));
                }
            }
            return (n, s);
        });
        // No road or turn may read as a way in, or it would be measured backwards.
        Assert.DoesNotContain(names, n => n.ToLowerInvariant().Contains("enter"));
        // Roads run both ways: one piece along the drawn direction and one against it.
        Assert.All(straight, s => Assert.Equal(!s.Item1.EndsWith("Back", StringComparison.Ordinal), s.Item2));
        Assert.Equal(straight.Count(s => s.Item2), straight.Count(s => !s.Item2));
    }

    [Fact]
    public void EveryPairOfCitiesHasASecondLongerRoute()
    {
        // Close any one road of the shortest route and the cities are still joined, the long way round.
        var m = f.Model;
        // Dijkstra's search over the model's road graph, skipping the road whose index is closed;
        // -1 closes none. Nodes that cannot be reached keep an infinite distance, since infinity
        // plus a length is not less than infinity.
        float Shortest(string a, string b, int closed)
        {
            var dist = MapDescription.Nodes.ToDictionary(n => n.Name, _ => float.PositiveInfinity);
            var open = new HashSet<string>(dist.Keys);
            dist[a] = 0;
            while (open.Count > 0)
            {
                var u = open.OrderBy(n => dist[n]).First();
                open.Remove(u);
                foreach (var r in m.Roads)
                {
                    if (r.Index == closed) continue;
                    // Roads can be driven both ways, so the neighbour is whichever end is not u; a
                    // road that does not touch u gives null.
                    string? v = r.Road.From == u ? r.Road.To : r.Road.To == u ? r.Road.From : null;
                    if (v is not null && dist[u] + r.Length < dist[v]) dist[v] = dist[u] + r.Length;
                }
            }
            return dist[b];
        }
        foreach (var a in Enum.GetValues<Custom.Cities>())
        {
            foreach (var b in Enum.GetValues<Custom.Cities>())
            {
                // Lengths are the same in both directions, so each unordered pair is tested once.
                if (a >= b) continue;
                float best = Shortest(a.ToString(), b.ToString(), -1);
                foreach (var (road, _) in m.Route(a, b))
                {
                    float other = Shortest(a.ToString(), b.ToString(), road);
                    Assert.True(float.IsFinite(other), $"{a}-{b} cut off without {m.Roads[road].Road.Name}");
                    // Strictly longer holds only if the closed road lies on every shortest path. A
                    // tie between two routes fails here, and so does a road in Route that the
                    // shortest path does not need.
                    Assert.True(other > best, $"{a}-{b}: no longer second route");
                }
            }
        }
    }
}
