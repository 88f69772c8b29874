/*
 * Checks the road network in two ways: by casting rays down onto the Road layer, and by driving a
 * truck with a trailer over it under physics. The two static tests share the probe OnRoad, which
 * the depot test reaches through Walk. They work inside the fixture's f.Run, gather failures as
 * text and assert once at the end, so one run names the bad places together. The driving test
 * makes a headless host of its own, cuts one stretch from each truck lane of the fixture's model
 * with TightestStretch, and passes it to Drive, which builds and destroys a rig per stretch.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>
/// The roads carry the rig. Every lane piece and turn lies on road surface (checked point by point,
/// no physics needed), and the loaded rig under the autopilot drives the tightest stretch of every
/// road piece at 60 km/h and keeps to its lane.
/// </summary>
[Collection(WorldCollection.Name)]
public class WorldDrivingTests(MainSceneFixture f)
{
    /// <summary>
    /// The ray starts 3 m above p and runs 8 m down, so road is found from 3 m above the point to 5
    /// m below it. drop is the road's height relative to p: a hit after 2.8 m gives 0.2, road 0.2 m
    /// above the point, and a hit after 3.4 m gives -0.4. On a miss it stays NaN, which is how a
    /// failure message shows that there was no road at all.
    /// </summary>
    private static bool OnRoad(Vector3 p, out float drop)
    {
        int road = 1 << LayerMask.NameToLayer("Road");
        drop = float.NaN;
        if (!Physics.Raycast(p + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 8f, road, QueryTriggerInteraction.Ignore)) return false;
        drop = 3f - hit.Distance;
        return true;
    }

    [Fact]
    public void EveryLanePieceTurnAndYardWayLiesOnTheRoadSurface()
    {
        var m = f.Model;
        var problems = f.Run(() =>
        {
            var list = new List<string>();
            var pieces = new Dictionary<string, DrivePiece>();
            foreach (var a in Enum.GetValues<Custom.Cities>())
            {
                foreach (var b in Enum.GetValues<Custom.Cities>())
                {
                    if (a == b) continue;
                    // Routes between different cities can share pieces; TryAdd keeps the first
                    // under each name, so a shared piece is checked and reported once.
                    foreach (var p in m.Drive(a, b)) pieces.TryAdd(p.Name, p);
                }
            }
            for (int r = 0; r < m.Roads.Count; r++)
            {
                for (int lane = 0; lane < 2; lane++)
                {
                    // Both lanes of both directions go in under keys such as lane3f0 and lane3b1,
                    // so a lane that no city route uses is checked too.
                    pieces.TryAdd("lane" + r + "f" + lane, new DrivePiece("lane", PieceKind.Road, m.Lane(r, true, lane)));
                    pieces.TryAdd("lane" + r + "b" + lane, new DrivePiece("lane", PieceKind.Road, m.Lane(r, false, lane)));
                }
            }
            foreach (var (name, piece) in pieces)
            {
                var pts = piece.Points;
                int bad = 0;
                string firstBad = "";
                for (int i = 0; i < pts.Length; i++)
                {
                    // Probing an equal offset to the left and right as well as the centre catches
                    // a piece whose middle is on road while one edge hangs over the side.
                    var side = Ribbons.RightAt(pts, i) * 1.3f;
                    foreach (var q in new[] { pts[i], pts[i] + side, pts[i] - side })
                    {
                        // The lane's wheels stand on road within a hand's breadth of the line's height.
                        if (!OnRoad(q, out float drop) || MathF.Abs(drop) > 0.35f)
                        {
                            // The post-increment is zero only for the first failure, so its place
                            // is kept while later ones are just counted. A point can add up to
                            // three, one per probe, so the count may exceed the number of points.
                            if (bad++ == 0) firstBad = $"#{i}/{pts.Length} {q} drop {drop:0.00}";
                        }
                    }
                }
                if (bad > 0) list.Add($"{name}: {bad} points off the road, first {firstBad}");
            }
            return list;
        });
        Assert.Empty(problems);
    }

    [Fact]
    public void DepotReachesItsSpawnsParkPointAndStationsOverRoad()
    {
        var problems = f.Run(() =>
        {
            var list = new List<string>();
            foreach (var c in Enum.GetNames<Custom.Cities>())
            {
                var depot = GameObject.Find($"Map/Cities/{c}/{c}Repair/Jobs")!.Transform.Position;
                var targets = new List<(string, Vector3)>
                {
                    ("trailer spawn", GameObject.Find($"Areas/SpawnPoints/{c}/TrailerSpawn")!.Transform.Position),
                    ("truck spawn", GameObject.Find($"Areas/SpawnPoints/{c}/TruckSpawn")!.Transform.Position),
                    ("park point", GameObject.Find($"Areas/DeliverAreas/{c}/ParkPoint")!.Transform.Position),
                };
                // The true argument includes stations on inactive objects, so a section that is
                // not shown still has its stations tested.
                foreach (var s in GameObject.Find("Map/Cities/" + c)!.GetComponentsInChildren<Longhaul.Game.Driving.RepairAndGas>(true))
                    targets.Add((s.Type, s.Transform.Position));
                foreach (var (what, t) in targets)
                {
                    // The way is one straight line from depot to target. Walk returns null when it
                    // is road throughout, so the pattern matches only when there is a gap to
                    // report.
                    if (Walk([depot, t]) is { } gap) list.Add($"{c}: {what} not reachable over road (gap at {gap})");
                }
                // And from the depot the way out leads onto the road network.
                var exit = f.Model.ExitPoints(Enum.Parse<Custom.Cities>(c));
                // The exit points are joined in the order they are returned, so the ground between
                // neighbouring ones must be road as well, not just the points themselves.
                if (Walk([depot, .. exit]) is { } g2) list.Add($"{c}: no way out over road (gap at {g2})");
            }
            return list;
        });
        Assert.Empty(problems);
    }

    /// <summary>Walks a polyline in 2 m steps over the ground; the first point with no road under it, if any.</summary>
    private static Vector3? Walk(IReadOnlyList<Vector3> pts)
    {
        for (int k = 1; k < pts.Count; k++)
        {
            // Heights are dropped here and taken from the map below, so only the X and Z of the
            // given points matter.
            var a = new Vector3(pts[k - 1].X, 0, pts[k - 1].Z);
            var b = new Vector3(pts[k].X, 0, pts[k].Z);
            // Adding one keeps steps at 1 or more, so two coincident points do not divide by zero
            // in the Lerp. A 7 m leg gives 3 + 1 = 4 steps of 1.75 m.
            int steps = (int)(Vector3.Distance(a, b) / 2f) + 1;
            for (int i = 0; i <= steps; i++)
            {
                var p = Vector3.Lerp(a, b, i / (float)steps);
                p.Y = MapDescription.Height(p.X, p.Z);
                if (!OnRoad(p, out _)) return p;
            }
        }
        return null;
    }

    /// <summary>The stretch of a lane around its tightest bend: where a driver is most likely to run wide.</summary>
    private static Vector3[] TightestStretch(Vector3[] lane, float before, float after)
    {
        int best = 0;
        // Starting below any possible turn value lets the first candidate win even on a straight
        // lane. With 16 points or fewer the loop never runs and best stays 0.
        float worst = -1;
        for (int i = 8; i < lane.Length - 8; i++)
        {
            var d1 = Vector3.Normalize(lane[i] - lane[i - 8]);
            var d2 = Vector3.Normalize(lane[i + 8] - lane[i]);
            // One minus the cosine between the chords over the 8 points before and after: 0 on a
            // straight, 1 at a right angle. Chords of that length smooth out small kinks between
            // neighbouring points.
            float turn = 1f - Vector3.Dot(d1, d2);
            if (turn > worst)
            {
                worst = turn;
                best = i;
            }
        }
        // Metres become point counts through the model's spacing. Clamping to the lane's ends
        // means a bend near an end yields a shorter stretch; the + 1 below is there because a
        // range excludes its end.
        int a = Math.Max(0, best - (int)(before / MapModel.Spacing)), b = Math.Min(lane.Length - 1, best + (int)(after / MapModel.Spacing));
        return lane[a..(b + 1)];
    }

    [Fact]
    public void LoadedRigDrivesTheTightestStretchOfEveryRoadPieceAt60AndKeepsItsLane()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-drive-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        // The free view keeps every section shown, so the rig can be put anywhere.
        host.Context.Options.Settings["main.freeCamera"] = "1";
        host.LoadScene("Main");
        host.Step();
        var m = f.Model;
        var problems = new List<string>();
        for (int r = 0; r < m.Roads.Count; r++)
        {
            foreach (bool forward in new[] { true, false })
            {
                string name = MapModel.PieceName(m.Roads[r].Road, forward);
                var stretch = TightestStretch(m.TruckLane(r, forward), 50f, 130f);
                // The same host serves every stretch, so Drive has to leave nothing behind for the
                // next one.
                var (cross, speed, gap) = Drive(host, stretch);
                if (cross > 0.9f) problems.Add($"{name}: {cross:0.00} m off the lane");
                if (speed < 54f) problems.Add($"{name}: only {speed:0} km/h");
                if (gap > 0.05f) problems.Add($"{name}: hitch opened {gap * 100:0} cm");
            }
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Assert.Empty(problems);
    }

    /// <summary>A fresh loaded rig at the stretch's start, already at 60 km/h, driven along it; the worst lane error after settling, top speed, worst hitch gap.</summary>
    private static (float cross, float speed, float gap) Drive(HeadlessHost host, Vector3[] stretch)
    {
        Autopilot? ap = null;
        CarController? car = null;
        Trailer? trailer = null;
        GameObject? path = null;
        host.Run(() =>
        {
            path = new GameObject("Stretch");
            WorldSections.SplinePoints(path.Transform, stretch, 10f);
            var spline = path.AddComponent<Spline>();
            var truck = EngineObject.Instantiate(Resources.Load("Truck/" + CatalogueData.TruckNames[0])!);
            var dirv = spline.GetWorldTangent(0);
            truck.Transform.SetPositionAndRotation(spline.GetWorldPoint(0) + Vector3.UnitY * 0.2f, QuaternionUtil.LookRotation(dirv, Vector3.UnitY));
            car = truck.GetComponent<CarController>()!;
            trailer = EngineObject.Instantiate(Resources.Load("Trailer/" + CatalogueData.TrailerNames[0])!).GetComponent<Trailer>()!;
            trailer.Transform.Rotation = truck.Transform.Rotation;
            VehicleRig.Couple(car, trailer);
            // 60 km/h is 16.67 m/s. Truck and trailer get the same velocity, since a trailer at
            // rest would be jerked through the hitch at the first step.
            car.Rigidbody!.Velocity = dirv * (60f / 3.6f);
            trailer.Rigidbody!.IsKinematic = false;
            trailer.Rigidbody!.Velocity = dirv * (60f / 3.6f);
            ap = truck.AddComponent<Autopilot>();
            ap.Begin(car, [spline], 60f, towed: trailer);
        });
        float cross = 0, speed = 0, gap = 0;
        // At 0.02 s a step, 900 steps are 18 s, while a full 180 m stretch at 60 km/h takes about
        // 11 s; the limit ends the loop if the rig gets stuck.
        for (int i = 0; i < 900 && !host.Run(() => ap!.finished); i++)
        {
            host.Step();
            var (c, s, g, t) = host.Run(() => (MathF.Abs(ap!.crossTrackError), car!.speed, Vector3.Distance(trailer!.Joint!.WorldAnchor, trailer.Joint.ConnectedWorldAnchor), ap.CurrentT));
            // Lane error counts only after the first 76 steps, about 1.5 s, while the rig settles.
            // Speed and hitch gap are recorded from the first step.
            if (i > 75 && t < 0.85f) cross = MathF.Max(cross, c);
            speed = MathF.Max(speed, s);
            gap = MathF.Max(gap, g);
            // The end of the stretch is a stop; the lane keeping is judged before it.
            if (t > 0.85f) break;
        }
        host.Run(() =>
        {
            // Immediate destruction removes the bodies before the next rig is placed, rather than
            // leaving them for a later frame.
            EngineObject.DestroyImmediate(trailer!.GameObject);
            EngineObject.DestroyImmediate(car!.GameObject);
            EngineObject.DestroyImmediate(path!);
        });
        return (cross, speed, gap);
    }
}
