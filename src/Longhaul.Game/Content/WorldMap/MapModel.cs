using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Content.WorldMap;

/// <summary>One road worked out from the description: its centre line and its lanes, trimmed at the nodes.</summary>
public sealed class RoadShape
{
    public required MapRoad Road { get; init; }
    public required int Index { get; init; }
    /// <summary>Centre line in drawing order, on the ground, a point every few metres.</summary>
    public required Vector3[] Centre { get; init; }
    /// <summary>Metres along the centre line at each point.</summary>
    public required float[] Along { get; init; }
    public float Length => Along[^1];

    /// <summary>Right of the drawing direction, flat, at point i.</summary>
    public Vector3 Right(int i)
    {
        var a = Centre[Math.Max(0, i - 1)];
        var b = Centre[Math.Min(Centre.Length - 1, i + 1)];
        var t = b - a;
        t.Y = 0;
        t = Vector3.Normalize(t);
        return new Vector3(t.Z, 0, -t.X);
    }

    /// <summary>Index of the point nearest a share of the length.</summary>
    public int IndexAt(float share)
    {
        float s = Math.Clamp(share, 0f, 1f) * Length;
        int i = Array.BinarySearch(Along, s);
        if (i < 0) i = Math.Min(~i, Along.Length - 1);
        return i;
    }
}

/// <summary>A city's yard and the short road that joins it to the city's centre.</summary>
public sealed class CityLayout
{
    public required MapNode Node { get; init; }
    public required Custom.Cities City { get; init; }
    /// <summary>Unit direction from the centre to the yard (flat).</summary>
    public required Vector3 Out { get; init; }
    /// <summary>Access road centre line from the plaza's edge to the yard's gate.</summary>
    public required Vector3[] Access { get; init; }
    public required Vector3 YardCentre { get; init; }
    public float YardDepth => MapModel.YardDepth;
    public float YardWidth => MapModel.YardWidth;

    public Vector3 Right => new(Out.Z, 0, -Out.X);

    /// <summary>A point of the yard in its own frame: x to the right of the way in, z deeper in.</summary>
    public Vector3 Yard(float x, float z)
    {
        var p = YardCentre + Right * x + Out * z;
        p.Y = YardCentre.Y;
        return p;
    }

    public Quaternion Facing(Vector3 dir) => Longhaul.Engine.QuaternionUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
}

/// <summary>One piece of a drive: a named curve in driving order, world space.</summary>
public sealed record DrivePiece(string Name, PieceKind Kind, Vector3[] Points, int Road = -1, bool Forward = true);

public enum PieceKind { Exit, Enter, Road, Junction, Connector }

/// <summary>
/// The world worked out from <see cref="MapDescription"/>: road centre lines, lanes, city yards,
/// junction turns and the shortest route of every ordered pair of cities. Pure data: the scene,
/// the route template, the menu map and the tests all read it.
/// </summary>
public sealed class MapModel
{
    public const float LaneWidth = 3.5f;
    /// <summary>Two lanes each way.</summary>
    public const float CarriagewayWidth = 4 * LaneWidth;
    public const float ShoulderWidth = 2.5f;
    /// <summary>The lane the route and trucks keep to: the right-hand one of the two.</summary>
    public const float TruckLaneOffset = 1.5f * LaneWidth;
    public const float CityPlazaRadius = 36f, JunctionPlazaRadius = 26f;
    public const float YardDepth = 90f, YardWidth = 110f, AccessLength = 90f;
    public const float Spacing = 5f;
    /// <summary>
    /// The delivery bay in the yard's frame (right of the way in, towards the depot): deep on the right,
    /// its mouth towards the gate, with room in front to swing round and pull straight before backing in.
    /// </summary>
    public const float ParkingBayX = 31.25f, ParkingBayZ = 31f;

    public IReadOnlyList<RoadShape> Roads { get; }
    public IReadOnlyDictionary<Custom.Cities, CityLayout> Cities { get; }

    private readonly Dictionary<string, List<(int road, bool startsHere)>> incident = new();
    private readonly Dictionary<(Custom.Cities, Custom.Cities), (int road, bool forward)[]> routes = new();
    private readonly Dictionary<(Custom.Cities, Custom.Cities), float> routeLength = new();
    private readonly Dictionary<(string, string), ((int road, bool forward)[] Path, float Length)> paths = new();
    private readonly Dictionary<(int, bool, int), Vector3[]> lanes = new();
    private float shortestRoute, longestRoute;
    private RoadIndex? roadIndex;

    private static readonly ContextStatic<MapModel> shared = new();

    /// <summary>
    /// The map of the bound context, worked out on first use and kept for every later scene build:
    /// the map description never changes, so neither does anything derived from it.
    /// </summary>
    public static MapModel Shared => shared.Value ??= pending.Value?.Result ?? new MapModel();

    private static readonly ContextStatic<Task<MapModel>> pending = new();

    /// <summary>
    /// Starts working the map out on a worker thread, so it is ready by the time a scene needs it
    /// (the menu asks while it shows; the driving scene takes the result). The model is plain data
    /// and touches nothing of the game while it is made.
    /// </summary>
    public static void Prefetch()
    {
        if (shared.Value is not null || pending.Value is not null) return;
        pending.Value = Task.Run(() =>
        {
            var m = new MapModel();
            // Every road's lanes, as the world's traffic lanes and the route ask for them.
            for (int r = 0; r < m.Roads.Count; r++)
            {
                for (int lane = 0; lane < 2; lane++)
                {
                    m.Lane(r, true, lane);
                    m.Lane(r, false, lane);
                }
            }
            return m;
        });
    }

    /// <summary>Nearest road points, built once per model.</summary>
    internal RoadIndex Index => roadIndex ??= new RoadIndex(this);

    public MapModel()
    {
        foreach (var n in MapDescription.Nodes) incident[n.Name] = new();
        var roads = new List<RoadShape>();
        for (int i = 0; i < MapDescription.Roads.Length; i++)
        {
            var r = MapDescription.Roads[i];
            roads.Add(Shape(r, i));
            incident[r.From].Add((i, true));
            incident[r.To].Add((i, false));
        }
        Roads = roads;
        var cities = new Dictionary<Custom.Cities, CityLayout>();
        foreach (var n in MapDescription.Nodes)
        {
            if (n.City is { } c) cities[c] = Layout(n, c);
        }
        Cities = cities;
        foreach (Custom.Cities a in Enum.GetValues<Custom.Cities>())
        {
            foreach (Custom.Cities b in Enum.GetValues<Custom.Cities>())
            {
                if (a == b) continue;
                routes[(a, b)] = ShortestPath(a.ToString(), b.ToString(), out _);
                float len = 0;
                foreach (var p in Drive(a, b))
                {
                    if (p.Kind == PieceKind.Connector) continue;
                    for (int i = 1; i < p.Points.Length; i++) len += Vector3.Distance(p.Points[i - 1], p.Points[i]);
                }
                routeLength[(a, b)] = len;
            }
        }
        shortestRoute = float.MaxValue;
        foreach (var l in routeLength.Values)
        {
            shortestRoute = MathF.Min(shortestRoute, l);
            longestRoute = MathF.Max(longestRoute, l);
        }
    }

    public static float PlazaRadius(MapNode n) => n.City is null ? JunctionPlazaRadius : CityPlazaRadius;

    public IReadOnlyList<(int road, bool startsHere)> RoadsAt(string node) => incident[node];

    public static Vector3 Ground(Vector2 p) => new(p.X, MapDescription.Height(p.X, p.Y), p.Y);

    public static Vector3 Ground(float x, float z) => new(x, MapDescription.Height(x, z), z);

    // ---- roads ----

    private static RoadShape Shape(MapRoad r, int index)
    {
        var a = MapDescription.Node(r.From);
        var b = MapDescription.Node(r.To);
        var ctrl = new List<Vector2> { a.Position };
        ctrl.AddRange(r.Via);
        ctrl.Add(b.Position);
        // Catmull-Rom through the bend points, sampled finely, then spaced evenly.
        var fine = new List<Vector2>();
        for (int s = 0; s < ctrl.Count - 1; s++)
        {
            var p0 = ctrl[Math.Max(0, s - 1)];
            var p1 = ctrl[s];
            var p2 = ctrl[s + 1];
            var p3 = ctrl[Math.Min(ctrl.Count - 1, s + 2)];
            int steps = Math.Max(8, (int)(Vector2.Distance(p1, p2) / 2f));
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)steps;
                float t2 = t * t, t3 = t2 * t;
                fine.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        fine.Add(b.Position);
        float ra = PlazaRadius(a) + 4f, rb = PlazaRadius(b) + 4f;
        var kept = new List<Vector2>();
        foreach (var p in fine)
        {
            if (Vector2.Distance(p, a.Position) < ra || Vector2.Distance(p, b.Position) < rb) continue;
            kept.Add(p);
        }
        var even = Resample(kept, Spacing);
        var centre = new Vector3[even.Count];
        var along = new float[even.Count];
        for (int i = 0; i < even.Count; i++)
        {
            centre[i] = Ground(even[i]);
            along[i] = i == 0 ? 0 : along[i - 1] + Vector3.Distance(centre[i - 1], centre[i]);
        }
        return new RoadShape { Road = r, Index = index, Centre = centre, Along = along };
    }

    private static List<Vector2> Resample(List<Vector2> pts, float step)
    {
        var result = new List<Vector2> { pts[0] };
        float carry = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            float seg = Vector2.Distance(a, b);
            float pos = step - carry;
            while (pos <= seg)
            {
                result.Add(Vector2.Lerp(a, b, pos / seg));
                pos += step;
            }
            carry = seg - (pos - step);
        }
        if (Vector2.Distance(result[^1], pts[^1]) > step * 0.3f) result.Add(pts[^1]);
        else result[^1] = pts[^1];
        return result;
    }

    /// <summary>
    /// A lane in its driving order: forward lanes run in the drawing direction on its right, the
    /// others back on the other side. Lane 0 is next to the centre line, lane 1 the outer one.
    /// </summary>
    public Vector3[] Lane(int road, bool forward, int lane)
    {
        // Heights are costly and every road's lanes are asked for many times while the world is
        // built; callers get their own copy to do with as they like.
        if (!lanes.TryGetValue((road, forward, lane), out var pts)) lanes[(road, forward, lane)] = pts = ComputeLane(road, forward, lane);
        return (Vector3[])pts.Clone();
    }

    private Vector3[] ComputeLane(int road, bool forward, int lane)
    {
        var r = Roads[road];
        float off = (lane + 0.5f) * LaneWidth;
        var pts = new Vector3[r.Centre.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var p = r.Centre[i] + r.Right(i) * (forward ? off : -off);
            p.Y = MapDescription.Height(p.X, p.Z);
            pts[i] = p;
        }
        if (!forward) Array.Reverse(pts);
        return pts;
    }

    /// <summary>The lane the route follows over a road in one direction (the right-hand one).</summary>
    public Vector3[] TruckLane(int road, bool forward) => Lane(road, forward, 1);

    public static string PieceName(MapRoad r, bool forward) => forward ? r.Name : r.Name + "Back";

    // ---- cities ----

    private CityLayout Layout(MapNode n, Custom.Cities c)
    {
        // The yard goes where the widest gap between the roads leaving the centre is.
        var angles = new List<float>();
        foreach (var (road, startsHere) in incident[n.Name])
        {
            var shape = Roads[road];
            var p = startsHere ? shape.Centre[0] : shape.Centre[^1];
            angles.Add(MathF.Atan2(p.Z - n.Position.Y, p.X - n.Position.X));
        }
        angles.Sort();
        float best = 0, bestAngle = 0;
        for (int i = 0; i < angles.Count; i++)
        {
            float a = angles[i], b = i + 1 < angles.Count ? angles[i + 1] : angles[0] + MathF.Tau;
            if (b - a > best)
            {
                best = b - a;
                bestAngle = (a + b) * 0.5f;
            }
        }
        var dir = new Vector3(MathF.Cos(bestAngle), 0, MathF.Sin(bestAngle));
        var centre = Ground(n.Position);
        var access = new List<Vector3>();
        // From inside the plaza to a little into the yard, so the surfaces overlap.
        float s0 = CityPlazaRadius - 2f, s1 = CityPlazaRadius + AccessLength + 4f;
        int steps = (int)MathF.Ceiling((s1 - s0) / Spacing);
        for (int i = 0; i <= steps; i++)
        {
            var p = centre + dir * (s0 + (s1 - s0) * i / steps);
            access.Add(Ground(p.X, p.Z));
        }
        var yc = centre + dir * (CityPlazaRadius + AccessLength + YardDepth * 0.5f);
        return new CityLayout { Node = n, City = c, Out = dir, Access = access.ToArray(), YardCentre = Ground(yc.X, yc.Z) };
    }

    /// <summary>The yard's way out: from the trailer bays through the gate, along the access road to the plaza.</summary>
    public Vector3[] ExitPoints(Custom.Cities c)
    {
        var y = Cities[c];
        var pts = new List<Vector3> { y.Yard(-TruckLaneOffset - 14f, 10f), y.Yard(-TruckLaneOffset - 4f, -12f) };
        var right = -y.Right; // driving outwards, the right-hand side is the yard frame's left
        for (int i = y.Access.Length - 1; i >= 0; i--) pts.Add(y.Access[i] + right * TruckLaneOffset);
        return pts.ToArray();
    }

    /// <summary>The yard's way in, in driving order: from the plaza along the access road into the delivery bays.</summary>
    public Vector3[] EnterPoints(Custom.Cities c)
    {
        var y = Cities[c];
        var pts = new List<Vector3>();
        foreach (var p in y.Access) pts.Add(p + y.Right * TruckLaneOffset);
        pts.Add(y.Yard(TruckLaneOffset + 4f, -12f));
        pts.Add(y.Yard(TruckLaneOffset + 16f, 8f));
        return pts.ToArray();
    }

    // ---- routes ----

    private (int road, bool forward)[] ShortestPath(string from, string to, out float length)
    {
        // Road signs ask for the same node-to-city routes again and again; the roads never change.
        if (!paths.TryGetValue((from, to), out var found))
        {
            var p = SearchPath(from, to, out float l);
            paths[(from, to)] = found = (p, l);
        }
        length = found.Length;
        return found.Path;
    }

    private (int road, bool forward)[] SearchPath(string from, string to, out float length)
    {
        var dist = new Dictionary<string, float>();
        var prev = new Dictionary<string, (string node, int road, bool forward)>();
        var open = new List<string>();
        foreach (var n in MapDescription.Nodes)
        {
            dist[n.Name] = float.PositiveInfinity;
            open.Add(n.Name);
        }
        dist[from] = 0;
        while (open.Count > 0)
        {
            open.Sort((x, y) => dist[x].CompareTo(dist[y]));
            var u = open[0];
            open.RemoveAt(0);
            if (u == to || float.IsPositiveInfinity(dist[u])) break;
            foreach (var (road, startsHere) in incident[u])
            {
                var r = Roads[road];
                string v = startsHere ? r.Road.To : r.Road.From;
                float alt = dist[u] + r.Length;
                if (alt < dist[v])
                {
                    dist[v] = alt;
                    prev[v] = (u, road, startsHere);
                }
            }
        }
        length = dist[to];
        if (float.IsPositiveInfinity(length)) throw new InvalidOperationException($"No road from {from} to {to}.");
        var path = new List<(int, bool)>();
        for (string n = to; n != from; n = prev[n].node) path.Add((prev[n].road, prev[n].forward));
        path.Reverse();
        return path.ToArray();
    }

    /// <summary>The roads of the shortest route from one city to another, each with its direction.</summary>
    public IReadOnlyList<(int road, bool forward)> Route(Custom.Cities from, Custom.Cities to) => routes[(from, to)];

    /// <summary>Metres driven on the shortest route, yard to yard, as the route's measured pieces add up.</summary>
    public float RouteLength(Custom.Cities from, Custom.Cities to) => routeLength[(from, to)];

    /// <summary>The trip length shown to the player: 150 to 1,500 km, growing with the road length.</summary>
    public int Km(Custom.Cities from, Custom.Cities to) => Km(routeLength[(from, to)], shortestRoute, longestRoute);

    public int KmFromNode(string node, Custom.Cities to)
    {
        if (node == to.ToString()) return 0;
        ShortestPath(node, to.ToString(), out float len);
        return Math.Max(5, (int)MathF.Round(len / longestRoute * 1500f));
    }

    private static int Km(float len, float min, float max) =>
        (int)MathF.Round(150f + (len - min) / MathF.Max(1f, max - min) * 1350f);

    /// <summary>First road of the shortest path from a node to a city (for road signs).</summary>
    public (int road, bool forward)? FirstRoad(string node, Custom.Cities to)
    {
        if (node == to.ToString()) return null;
        var p = ShortestPath(node, to.ToString(), out _);
        return p.Length > 0 ? p[0] : null;
    }

    /// <summary>The node a road enters when driven in a direction.</summary>
    public static string EndNode(MapRoad r, bool forward) => forward ? r.To : r.From;

    public static string StartNode(MapRoad r, bool forward) => forward ? r.From : r.To;

    /// <summary>
    /// Every piece of the route from one city's yard to another's, in driving order: the exit, the turn
    /// onto the first road, the roads with the turns between them, the turn off the last road and the way in.
    /// </summary>
    public List<DrivePiece> Drive(Custom.Cities from, Custom.Cities to)
    {
        var list = new List<DrivePiece>();
        var exit = ExitPoints(from);
        list.Add(new DrivePiece(from + "Exit", PieceKind.Exit, exit));
        var path = routes[(from, to)];
        Vector3[]? prevLane = null;
        string? prevName = null;
        for (int k = 0; k < path.Length; k++)
        {
            var (road, forward) = path[k];
            var r = Roads[road].Road;
            var lane = TruckLane(road, forward);
            string name = PieceName(r, forward);
            string node = StartNode(r, forward);
            if (k == 0) list.Add(new DrivePiece(from + "-" + name, PieceKind.Connector, Turn(exit[^1], Dir(exit, true), lane[0], Dir(lane, false))));
            else list.Add(new DrivePiece(node + "Via" + prevName + "To" + name, PieceKind.Junction, Turn(prevLane![^1], Dir(prevLane, true), lane[0], Dir(lane, false))));
            list.Add(new DrivePiece(name, PieceKind.Road, lane, road, forward));
            prevLane = lane;
            prevName = name;
        }
        var enter = EnterPoints(to);
        list.Add(new DrivePiece(prevName + "-" + to, PieceKind.Connector, Turn(prevLane![^1], Dir(prevLane, true), enter[0], Dir(enter, false))));
        list.Add(new DrivePiece(to + "Enter", PieceKind.Enter, enter));
        return list;
    }

    private static Vector3 Dir(Vector3[] pts, bool atEnd)
    {
        var d = atEnd ? pts[^1] - pts[^2] : pts[1] - pts[0];
        d.Y = 0;
        return Vector3.Normalize(d);
    }

    /// <summary>A smooth turn from one lane's end to another's start (a cubic curve), ends included.</summary>
    public static Vector3[] Turn(Vector3 a, Vector3 da, Vector3 b, Vector3 db)
    {
        float d = Vector3.Distance(a, b);
        float k = MathF.Max(4f, d * 0.45f);
        var c1 = a + da * k;
        var c2 = b - db * k;
        int n = Math.Clamp((int)(d / 4f), 4, 24);
        var pts = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            var p = u * u * u * a + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * b;
            p.Y = MathF.Max(MapDescription.Height(p.X, p.Z), MathF.Min(a.Y, b.Y));
            pts[i] = p;
        }
        pts[0] = a;
        pts[^1] = b;
        return pts;
    }
}
