/*
 * Simulates driving between the cities on points 10 m apart and checks that the volumes around the
 * truck show the sections it is about to meet. SectionGround lists known ground points with the
 * section that owns them, and a grid of square cells makes finding those near a route point cheap.
 * The volumes are read from the scene once per case; the rest works on the fixture's map model and
 * plain data.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>
/// Driving any route with streaming on (a section shown exactly while the truck is inside its
/// volume) never leaves a section missing whose ground lies on the road within 400 m ahead.
/// </summary>
[Collection(WorldCollection.Name)]
public class StreamingTests(MainSceneFixture f)
{
    /// <summary>
    /// All in metres. Near is both the search radius and the cell size, which is why looking one
    /// cell to each side is enough; raising the radius alone would miss points.
    /// </summary>
    private const float Ahead = 400f, Step = 10f, Near = 30f;

    public static IEnumerable<object[]> Origins() => Enum.GetValues<Custom.Cities>().Select(c => new object[] { c });

    /// <summary>Ground points of every section: road centre lines, junction plazas, city plazas, ways in and yards.</summary>
    private static List<(Vector3 p, string section)> SectionGround(MapModel m)
    {
        var list = new List<(Vector3, string)>();
        foreach (var r in m.Roads)
        {
            foreach (var p in r.Centre) list.Add((p, r.Road.Name));
        }
        foreach (var n in MapDescription.Nodes.Where(n => n.City is null))
        {
            // A junction plaza is credited to the first road that RoadsAt lists for the node. The
            // test expects the plaza's ground to be in that road's section, so the two have to
            // agree.
            list.Add((MapModel.Ground(n.Position), m.Roads[m.RoadsAt(n.Name)[0].road].Road.Name));
        }
        foreach (var (c, y) in m.Cities)
        {
            list.Add((MapModel.Ground(y.Node.Position), c.ToString()));
            foreach (var p in y.Access) list.Add((p, c.ToString()));
            list.Add((y.YardCentre, c.ToString()));
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Origins))]
    public void NoSectionAheadWithin400mIsMissing(Custom.Cities from)
    {
        var m = f.Model;
        var volumes = f.Run(() =>
        {
            var load = GameObject.Find("Map/LoadMap")!.Transform;
            var v = new List<(string section, Bounds box)>();
            for (int i = 0; i < load.ChildCount; i++)
            {
                var go = load.GetChild(i).GameObject;
                var box = go.GetComponent<BoxCollider>()!;
                // Volumes stand upright, unturned: the box in the world is its centre and size.
                Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
                // Adding the collider's centre to the position is right only without a turn, which
                // the assertion above makes sure of.
                v.Add((go.Name.Replace("Load", ""), new Bounds(go.Transform.Position + box.Center, box.Size)));
            }
            return v;
        });
        var ground = SectionGround(m);
        var cells = new Dictionary<(int, int), List<(Vector3 p, string section)>>();
        foreach (var g in ground)
        {
            // Floor, not a plain cast, keeps cells equal on both sides of zero: X = -10 gives cell
            // -1, where a cast would give 0 and merge it with the cell of X = 10.
            var key = ((int)MathF.Floor(g.p.X / Near), (int)MathF.Floor(g.p.Z / Near));
            if (!cells.TryGetValue(key, out var l)) cells[key] = l = new();
            l.Add(g);
        }
        HashSet<string> NearSections(Vector3 q)
        {
            var set = new HashSet<string>();
            int cx = (int)MathF.Floor(q.X / Near), cz = (int)MathF.Floor(q.Z / Near);
            for (int i = cx - 1; i <= cx + 1; i++)
            {
                for (int j = cz - 1; j <= cz + 1; j++)
                {
                    if (!cells.TryGetValue((i, j), out var l)) continue;
                    foreach (var g in l)
                    {
                        if (Flat(g.p - q) < Near) set.Add(g.section);
                    }
                }
            }
            return set;
        }
        foreach (var to in Enum.GetValues<Custom.Cities>())
        {
            if (to == from) continue;
            var route = Sample(m.Drive(from, to).SelectMany(p => p.Points).ToList());
            // Which sections have ground at each route point.
            var near = route.Select(NearSections).ToList();
            for (int i = 0; i < route.Count; i++)
            {
                var shown = volumes.Where(v => v.box.Contains(route[i])).Select(v => v.section).ToHashSet();
                // Begins with the truck's own position and includes the limit: 40 steps are 400 m
                // and are checked, 41 are not. The sections near each point were worked out
                // beforehand, so this loop only looks them up.
                for (int k = i; k < route.Count && (k - i) * Step <= Ahead; k++)
                {
                    foreach (var s in near[k])
                    {
                        Assert.True(shown.Contains(s), $"{from}->{to}: at {route[i]} section {s} is hidden {(k - i) * Step:0} m ahead");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Ignores height, so ground passing above or below the route counts as near.
    /// </summary>
    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>Points along a polyline every <see cref="Step"/> metres.</summary>
    private static List<Vector3> Sample(List<Vector3> pts)
    {
        // Needs at least one point. The first is kept, while the last is added only if a step
        // falls on it.
        var result = new List<Vector3> { pts[0] };
        float carry = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            float seg = Vector3.Distance(pts[i - 1], pts[i]);
            // carry is the distance driven since the last sample, so spacing continues across
            // corners. Segments of 25 m and 12 m give samples at 10 and 20, carry 5, then one 5 m
            // into the second segment and carry 7. A segment of zero length adds nothing and
            // leaves carry as it was.
            float pos = Step - carry;
            while (pos <= seg)
            {
                result.Add(Vector3.Lerp(pts[i - 1], pts[i], pos / seg));
                pos += Step;
            }
            carry = seg - (pos - Step);
        }
        return result;
    }
}
