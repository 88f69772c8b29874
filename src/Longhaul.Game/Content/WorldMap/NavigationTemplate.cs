using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Splines;

namespace Longhaul.Game.Content.WorldMap;

/// <summary>
/// The route template "Navigation": "City/&lt;city&gt;Exit" and "City/&lt;city&gt;Enter", the road pieces under
/// "Roads" and the turns under "Junction", each a spline whose control points are its children, with
/// the routes it lies on. The pieces are laid out in the frame of the route object they are cloned
/// under (turned 180° about x, at (0, −2, 0)), so a clone lands on the road it stands for.
/// </summary>
public static class NavigationTemplate
{
    public const string ResourcePath = "Navigation";

    /// <summary>The route object's frame: where a clone's local points end up in the world.</summary>
    public static readonly Vector3 RoutePosition = new(0, -2, 0);
    public static Quaternion RouteRotation => QuaternionUtil.Euler(180, 0, 0);

    /// <summary>A world point written in the route object's frame.</summary>
    public static Vector3 ToTemplate(Vector3 world)
    {
        var d = world - RoutePosition;
        return Vector3.Transform(d, Quaternion.Inverse(RouteRotation));
    }

    public static Vector3 ToWorld(Vector3 local) => RoutePosition + Vector3.Transform(local, RouteRotation);

    /// <summary>Lifted this far over the lane, so the route's arrows lie on the road and not in it.</summary>
    public const float Lift = 0.25f;

    public static GameObject Build(MapModel model)
    {
        var root = new GameObject("Navigation");
        var cityGroup = Group(root, "City");
        var roads = Group(root, "Roads");
        var junction = Group(root, "Junction");
        foreach (var c in Enum.GetValues<Custom.Cities>())
        {
            Piece(cityGroup, c + "Exit", model.ExitPoints(c), forwards: true, nav: false);
            // The way in is drawn from the yard outwards and driven from its last point to its first.
            Piece(cityGroup, c + "Enter", model.EnterPoints(c).Reverse().ToArray(), forwards: false, nav: false);
        }
        // Which routes each road piece and turn lies on, from the shortest route of every ordered pair.
        var roadPieces = new Dictionary<string, (DrivePiece piece, SortedDictionary<Custom.Cities, SortedSet<Custom.Cities>> nav)>();
        var turnPieces = new Dictionary<string, (DrivePiece piece, SortedDictionary<Custom.Cities, SortedSet<Custom.Cities>> nav)>();
        foreach (var a in Enum.GetValues<Custom.Cities>())
        {
            foreach (var b in Enum.GetValues<Custom.Cities>())
            {
                if (a == b) continue;
                foreach (var p in model.Drive(a, b))
                {
                    var into = p.Kind == PieceKind.Road ? roadPieces : p.Kind is PieceKind.Junction or PieceKind.Connector ? turnPieces : null;
                    if (into is null) continue;
                    if (!into.TryGetValue(p.Name, out var entry)) into[p.Name] = entry = (p, new());
                    if (!entry.nav.TryGetValue(a, out var to)) entry.nav[a] = to = new SortedSet<Custom.Cities>();
                    to.Add(b);
                }
            }
        }
        // Every road in both directions is a piece, even one no shortest route uses.
        for (int r = 0; r < model.Roads.Count; r++)
        {
            foreach (bool fwd in new[] { true, false })
            {
                string name = MapModel.PieceName(model.Roads[r].Road, fwd);
                if (!roadPieces.ContainsKey(name)) roadPieces[name] = (new DrivePiece(name, PieceKind.Road, model.TruckLane(r, fwd), r, fwd), new());
            }
        }
        foreach (var (name, (piece, nav)) in roadPieces.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            // The back lanes are drawn like the road (its drawing direction) and driven against it.
            var pts = piece.Forward ? piece.Points : piece.Points.Reverse().ToArray();
            var go = Piece(roads, name, pts, piece.Forward, nav: true);
            Fill(go.GetComponent<NavigationPath>()!, nav);
        }
        foreach (var (name, (piece, nav)) in turnPieces.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var go = Piece(junction, name, piece.Points, true, nav: true);
            Fill(go.GetComponent<NavigationPath>()!, nav);
        }
        return root;
    }

    private static void Fill(NavigationPath np, SortedDictionary<Custom.Cities, SortedSet<Custom.Cities>> nav)
    {
        foreach (var (from, to) in nav) np.NavigateTo.Add(new NavigationPath.Navigate { From = from, To = to.ToList() });
    }

    private static GameObject Group(GameObject parent, string name)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent.Transform, false);
        return g;
    }

    /// <summary>A piece with its points (in the order they are stored) as children, in the route frame.</summary>
    private static GameObject Piece(GameObject parent, string name, IReadOnlyList<Vector3> worldPoints, bool forwards, bool nav)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var local = new Vector3[worldPoints.Count];
        for (int i = 0; i < local.Length; i++) local[i] = ToTemplate(worldPoints[i] + new Vector3(0, Lift, 0));
        WorldSections.SplinePoints(go.Transform, local, 25f);
        go.AddComponent<Spline>();
        if (nav) go.AddComponent<NavigationPath>().IsArrowsStraight = forwards;
        return go;
    }
}
