/*
 * Turns the map model into section trees, one per road and one per city, and holds the grid that
 * tells how far a spot lies from the nearest road. BuildRoad and BuildCity each hang ribbons,
 * colliders, triggers and props under a fresh root and end in Finish, which merges the renderers
 * and lists the section in Sections. BuildVolumes walks that list, so it has to run after the last
 * section is built. Scenery is placed by Ribbons.Hash with seeds from the road index or city node,
 * so the same model gives the same land. RoadIndex keeps that scenery off the roads and turns
 * buildings towards them.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Driving;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.World;

namespace Longhaul.Game.Content.WorldMap;

/// <summary>What the scene needs to know of one built section: its object, and the box its volume covers.</summary>
public sealed record SectionInfo(string Name, bool IsCity, GameObject Root, Bounds Ground);

/// <summary>
/// Builds the map's sections from the model: one per road under "Map", one per city under
/// "Map/Cities", each with its roads, colliders, lanes, scenery (merged per material) and a "Grass"
/// child, and the streaming volume of each under "Map/LoadMap".
/// </summary>
public sealed class WorldSections
{
    /// <summary>How far beyond a section's ground its volume reaches, so it shows before it comes into view.</summary>
    public const float StreamMargin = 450f;

    /// <summary>A city reaches this far from its centre (buildings, lamps, its area).</summary>
    public const float CityRadius = 520f;

    /// <summary>Centre-line points per drawn piece of road (at 5 m, 900 m), and the side of a merge cell.</summary>
    private const int ChunkPoints = 180;
    private const float MergeCell = 900f;

    private readonly MapModel model;
    private readonly WorldMaterials m;
    private readonly int roadLayer = LayerMask.NameToLayer("Road");
    private readonly int triggerLayer = LayerMask.NameToLayer("Ignore Raycast");
    /// <summary>
    /// Holds centre points only, of the roads and the cities' access roads, so clearances asked of
    /// it must include half the road's width.
    /// </summary>
    private readonly RoadIndex index;
    private readonly MeshRun meshes;

    public WorldSections(MapModel model, WorldMaterials materials)
    {
        this.model = model;
        m = materials;
        index = model.Index;
        meshes = materials.Meshes.Run("Sections");
    }

    /// <summary>Meshes this world's build made before, handed out again; made now the first time.</summary>
    public int MeshesReused => meshes.Reused;

    /// <summary>
    /// Keys repeat within one build: each drawn piece of a road asks under the same road name, and
    /// each field under "Field". A key alone therefore does not tell one mesh from another.
    /// </summary>
    private Mesh Made(string key, Func<Mesh> make) => meshes.Next(key, make);

    /// <summary>
    /// Filled by Finish in the order the sections are built; the renderer counts and BuildVolumes
    /// both read it.
    /// </summary>
    public List<SectionInfo> Sections { get; } = new();

    /// <summary>Renderers before and after merging, over every section (the merge must really cut draw calls).</summary>
    /// <remarks>
    /// Counted when first asked for, not while building (each count walks every section): a renderer
    /// that drew before the merge either still draws or was taken into a merged mesh.
    /// </remarks>
    public int RenderersBefore => (counts ??= CountAll()).Before;
    public int RenderersAfter => (counts ??= CountAll()).After;

    /// <summary>
    /// Null until a count is read, and set back to null by Finish, so a section added after a read
    /// is included in the next one.
    /// </summary>
    private (int Before, int After)? counts;

    /// <summary>
    /// A renderer taken into a merged mesh counts only as before; one that still draws counts as
    /// after, and as before too unless it is itself a merge result, told by its object's name. Ten
    /// props merged into two meshes give 10 before and 2 after.
    /// </summary>
    private (int Before, int After) CountAll()
    {
        int before = 0, after = 0;
        foreach (var s in Sections)
        {
            foreach (var r in s.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.IsStaticBatched) before++;
                else if (r.Enabled && r.DrawnMesh is not null)
                {
                    after++;
                    if (r.GameObject.Name != "Combined Mesh") before++;
                }
            }
        }
        return (before, after);
    }

    /// <summary>
    /// Builds one road's section. Finish comes last because it merges the children the root has at
    /// that moment; a prop added after it would stay a draw call of its own.
    /// </summary>
    public void BuildRoad(GameObject map, int road)
    {
        var shape = model.Roads[road];
        var r = shape.Road;
        var root = MainChild(map, r.Name);
        var t = root.Transform;
        var line = shape.Centre;
        float half = MapModel.CarriagewayWidth * 0.5f, sh = MapModel.ShoulderWidth;

        // The ribbons come in pieces of a few hundred metres, so the pieces out of view are not drawn.
        for (int a = 0; a < line.Length - 1; a += ChunkPoints)
        {
            // Neighbouring pieces share their end point, so no gap opens between them: a line of
            // 401 points is cut into 0 to 180, 180 to 360 and 360 to 400. The slice below adds one
            // because its upper end is exclusive.
            int b = Math.Min(line.Length - 1, a + ChunkPoints);
            var part = line[a..(b + 1)];
            float v0 = shape.Along[a];
            // The lifts step down outwards (0.06 carriageway, 0.055 to 0.04 shoulder, 0.03 at the
            // verge), so the edge of one ribbon never lies level with its neighbour's and the
            // carriageway stays on top.
            Ribbons.Draw(t, "Carriageway", Made(r.Name, () => Ribbons.Strip(r.Name, part, -half, half, 0.06f, 0.06f, true, 2, v0)), m.Road, roadLayer);
            Ribbons.Draw(t, "ShoulderL", Made(r.Name + "SL", () => Ribbons.Strip(r.Name + "SL", part, -half - sh, -half, 0.04f, 0.055f, false)), m.Shoulder, roadLayer);
            Ribbons.Draw(t, "ShoulderR", Made(r.Name + "SR", () => Ribbons.Strip(r.Name + "SR", part, half, half + sh, 0.055f, 0.04f, false)), m.Shoulder, roadLayer);
            // The verge falls from 0.03 above the ground to 0.5 below it over 22 m. The land tiles
            // lie 0.6 below, so its outer edge ends 0.1 m above them. It takes every fourth point
            // where the road takes every second.
            Ribbons.Draw(t, "VergeL", Made(r.Name + "VL", () => Ribbons.Strip(r.Name + "VL", part, -half - sh - 22f, -half - sh, -0.5f, 0.03f, false, 4)), m.Grass);
            Ribbons.Draw(t, "VergeR", Made(r.Name + "VR", () => Ribbons.Strip(r.Name + "VR", part, half + sh, half + sh + 22f, 0.03f, -0.5f, false, 4)), m.Grass);
        }
        var surface = new GameObject("RoadSurface") { Layer = roadLayer };
        surface.Transform.SetParent(t, false);
        // One collider runs the whole road, shoulders included, without the cuts of the drawn
        // pieces. At 0.05 it lies a centimetre under the drawn carriageway. The verges get no
        // collider here.
        surface.AddComponent<MeshCollider>().SharedMesh = Made(r.Name + "Collider", () => Ribbons.Strip(r.Name + "Collider", line, -half - sh, half + sh, 0.05f, 0.05f, false, 2));

        // A country junction belongs to the first road that reaches it.
        foreach (var nodeName in new[] { r.From, r.To })
        {
            // City nodes are passed over because BuildCity lays their plaza. At a country junction
            // only the road listed first passes the test, which keeps two discs from lying in the
            // same place.
            var node = MapDescription.Node(nodeName);
            if (node.City is null && model.RoadsAt(nodeName)[0].road == road) BuildPlaza(t, node);
        }
        BuildLanes(t, road);
        foreach (var s in r.Stations) BuildStation(t, shape, s);
        foreach (var tun in r.Tunnels) BuildTunnel(t, shape, tun);
        BuildGuardRails(t, shape);
        BuildSigns(t, shape);
        BuildCountry(t, shape);

        // The box covers the centre line and 30 m around it, not the fields and woods farther out;
        // the margin added in BuildVolumes reaches beyond those.
        var bounds = BoundsOf(line, 30f);
        Finish(root, r.Name, false, bounds);
    }

    /// <summary>
    /// Builds one city's section from its layout: plaza, access road, yard, stations and town. As
    /// with a road, Finish has to come after the last child is added.
    /// </summary>
    public void BuildCity(GameObject mapCities, Custom.Cities city)
    {
        var y = model.Cities[city];
        var n = y.Node;
        var root = MainChild(mapCities, city.ToString());
        var t = root.Transform;
        var c = MapModel.Ground(n.Position);
        BuildPlaza(t, n);

        // The access road, its kerbs and lamps.
        var access = y.Access;
        float half = MapModel.CarriagewayWidth * 0.5f;
        Ribbons.Draw(t, "Access", Made(city + "Access", () => Ribbons.Strip(city + "Access", access, -half, half, 0.06f, 0.06f, true, 1)), m.Road, roadLayer);
        Ribbons.Draw(t, "KerbL", Made(city + "KL", () => Ribbons.Strip(city + "KL", access, -half - 1.2f, -half, 0.2f, 0.2f, false, 1)), m.Kerb);
        Ribbons.Draw(t, "KerbR", Made(city + "KR", () => Ribbons.Strip(city + "KR", access, half, half + 1.2f, 0.2f, 0.2f, false, 1)), m.Kerb);
        var surface = new GameObject("AccessSurface") { Layer = roadLayer };
        surface.Transform.SetParent(t, false);
        // The collider runs flat at 0.05 under the kerbs too, though they are drawn at 0.2, so
        // wheels meet no step at the edge of the access road.
        surface.AddComponent<MeshCollider>().SharedMesh = Made(city + "AccessCollider", () => Ribbons.Strip(city + "AccessCollider", access, -half - 1.2f, half + 1.2f, 0.05f, 0.05f, false, 1));
        for (int i = 2; i < access.Length; i += 6)
        {
            var right = Ribbons.RightAt(access, i);
            Place(t, Scenery.StreetLamp(m), access[i] + right * (half + 2f), -right);
            Place(t, Scenery.StreetLamp(m), access[i] - right * (half + 2f), right);
        }

        // The yard: depot with its job board, trailer bays, delivery bays, fuel and repair.
        var yardTop = y.YardCentre + new Vector3(0, 0.06f, 0);
        Ribbons.Draw(t, "Yard", Made(city + "Yard", () => Ribbons.Slab(city + "Yard", yardTop, y.Right, y.Out, MapModel.YardWidth, MapModel.YardDepth + 2f, WorldMaterials.GroundTextureMetres)), m.Concrete, roadLayer);
        var yardCol = new GameObject("YardSurface") { Layer = roadLayer };
        yardCol.Transform.SetParent(t, false);
        // The box is 1 m thick and its middle lies 0.44 below the yard's centre, so its top is at
        // -0.44 + 0.5 = 0.06, level with the drawn slab.
        yardCol.Transform.SetPositionAndRotation(y.YardCentre + new Vector3(0, -0.44f, 0), y.Facing(y.Out));
        yardCol.AddComponent<BoxCollider>().Size = new Vector3(MapModel.YardWidth, 1f, MapModel.YardDepth + 2f);
        // Reaches about 20 m past the slab on each side and follows the hills, while the slab is
        // flat; its lift of -0.05 keeps it under the concrete where the ground is level with the
        // yard.
        Ribbons.Draw(t, "YardSurround", Made(city + "Surround", () => Ribbons.GroundPatch(city + "Surround", y.YardCentre, y.Right, y.Out, MapModel.YardWidth + 40f, MapModel.YardDepth + 40f, -0.05f, 4, WorldMaterials.GroundTextureMetres)), m.Dirt);

        // The name has to match the one Finish builds for a city, its name plus "Repair"; that is
        // how the merge knows to leave the depot directly under the section's root.
        var depot = new GameObject(city + "Repair");
        depot.Transform.SetParent(t, false);
        depot.Transform.SetPositionAndRotation(y.Yard(0, MapModel.YardDepth * 0.5f + 9f), y.Facing(-y.Out));
        var shed = Scenery.Warehouse(m, new Vector3(46, 11, 16), n.Seed);
        shed.Transform.SetParent(depot.Transform, false);
        var jobs = Trigger(depot.Transform, "Jobs", y.Yard(-10f, 4f), y.Facing(-y.Out), new Vector3(16, 6, 18));
        jobs.AddComponent<Longhaul.Game.Jobs.OpenJobList>();

        Station(t, city + "Fuel", y.Yard(-44f, -30f), y.Facing(y.Right), false, 1f);
        Station(t, city + "Service", y.Yard(44f, -30f), y.Facing(-y.Right), true, 1f);
        for (int i = -2; i <= 2; i++)
        {
            Place(t, Scenery.StreetLamp(m), y.Yard(i * 25f, MapModel.YardDepth * 0.5f - 3f), -y.Out);
            Place(t, Scenery.StreetLamp(m), y.Yard(i * 25f, -MapModel.YardDepth * 0.5f + 2f), y.Out);
        }
        BuildTown(t, city, y);

        // The box starts as a point at the centre and is stretched to two opposite corners: 520 m
        // to each side, 10 m down and 60 m up.
        var ground = new Bounds(c, Vector3.Zero);
        ground.Encapsulate(c - new Vector3(CityRadius, 10, CityRadius));
        ground.Encapsulate(c + new Vector3(CityRadius, 60, CityRadius));
        Finish(root, city.ToString(), true, ground);
    }

    // ---- pieces ----

    private void BuildPlaza(Transform t, MapNode n)
    {
        // The disc is flat at the node's height and lies at 0.07, above the carriageways at 0.06,
        // so it covers the road ends that run into it.
        float r = MapModel.PlazaRadius(n) + 6f;
        var c = MapModel.Ground(n.Position) + new Vector3(0, 0.07f, 0);
        var disc = Made(n.Name + "Plaza", () => Ribbons.Disc(n.Name + "Plaza", c, r, WorldMaterials.RoadTextureMetres));
        Ribbons.Draw(t, n.Name + "Plaza", disc, m.Junction, roadLayer);
        var col = new GameObject(n.Name + "PlazaSurface") { Layer = roadLayer };
        col.Transform.SetParent(t, false);
        // The collider lies 0.01 lower, at 0.06, level with the drawn carriageways, and reaches 1
        // m farther out than the drawn disc, so it overlaps the surfaces of the roads that join
        // it. Its uv repeat of 1 has no effect, as the mesh is not drawn.
        col.AddComponent<MeshCollider>().SharedMesh = Made(n.Name + "PlazaCollider", () => Ribbons.Disc(n.Name + "PlazaCollider", c - new Vector3(0, 0.01f, 0), r + 1f, 1f, 32));
        if (n.City is not null)
        {
            for (int i = 0; i < 8; i++)
            {
                // The half step puts the eight lamps at 22.5°, 67.5° and so on. One that would
                // stand within 12 m of a road's centre point is left out, so none blocks a way in
                // or out of the plaza.
                float a = (i + 0.5f) / 8f * MathF.Tau;
                var p = c + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (r + 3f);
                if (index.Nearest(p.X, p.Z) < 12f) continue;
                Place(t, Scenery.StreetLamp(m), MapModel.Ground(p.X, p.Z), c - p);
            }
        }
    }

    /// <summary>
    /// Makes four splines a road, two lanes for each direction. They hang under "Lanes", which
    /// MergeByCell skips by that name.
    /// </summary>
    private void BuildLanes(Transform section, int road)
    {
        var lanes = new GameObject("Lanes");
        lanes.Transform.SetParent(section, false);
        var r = model.Roads[road].Road;
        foreach (bool forward in new[] { true, false })
        {
            for (int lane = 0; lane < 2; lane++)
            {
                var pts = model.Lane(road, forward, lane);
                var go = new GameObject(MapModel.PieceName(r, forward) + "Lane" + lane);
                go.Transform.SetParent(lanes.Transform, false);
                // The control points, the spline and the lane's spacing have to be in place before
                // Rebuild below, which samples the lane from them.
                SplinePoints(go.Transform, pts, 20f);
                go.AddComponent<Spline>();
                var tl = go.AddComponent<TrafficLane>();
                tl.speedLimit = r.Country ? 19f : 25f;
                tl.sampleSpacing = 4f;
                // Sampled now, a road per build step, rather than all lanes at once in the frame the
                // scene wakes (its Awake then finds the lane built).
                tl.Rebuild();
            }
        }
    }

    /// <summary>Control points as children, every <paramref name="every"/> metres, ends included.</summary>
    public static void SplinePoints(Transform parent, IReadOnlyList<Vector3> pts, float every)
    {
        // Starting with a full interval makes the first point always qualify. The parent must have
        // no children yet, because GetChild below takes the running count as the child's index.
        int k = 0;
        float since = every;
        for (int i = 0; i < pts.Count; i++)
        {
            if (i > 0) since += Vector3.Distance(pts[i - 1], pts[i]);
            bool last = i == pts.Count - 1;
            if (since < every && !last) continue;
            // A last point closer than 0.4 of the interval moves the previous child instead of
            // adding a stub. With points 5 m apart and an interval of 20, a 45 m line has children
            // at 0, 20 and 40, and the last moves to 45; a 50 m line gets a fourth child. The test
            // on k keeps the start point from being moved.
            if (last && since < every * 0.4f && k > 1) parent.GetChild(k - 1).LocalPosition = pts[i];
            else
            {
                var p = new GameObject("P" + k++);
                p.Transform.SetParent(parent, false);
                p.Transform.LocalPosition = pts[i];
            }
            since = 0;
        }
    }

    /// <summary>
    /// Lays a stop on the right of the line's own direction: a paved patch, its collider, the
    /// station and two lamps.
    /// </summary>
    private void BuildStation(Transform t, RoadShape shape, MapStation s)
    {
        int i = shape.IndexAt(s.At);
        var p = shape.Centre[i];
        var right = shape.Right(i);
        // Undoes the quarter turn that gives the right-hand side: a right of +X gives a forward of
        // +Z.
        var fwd = new Vector3(-right.Z, 0, right.X);
        float half = MapModel.CarriagewayWidth * 0.5f + MapModel.ShoulderWidth;
        var centre = p + right * (half + 16f);
        // The height is read again at the station's own spot, since the ground 16 m beyond the
        // shoulder need not be level with the road.
        centre.Y = MapDescription.Height(centre.X, centre.Z);
        // The patch is 34 m wide and its middle is 13 m beyond the shoulder's edge, so it runs
        // from 4 m inside that edge to 30 m outside it. The overlap leaves no strip of open ground
        // between road and lay-by.
        Ribbons.Draw(t, "LayBy", Made(shape.Road.Name + "LayBy", () => Ribbons.GroundPatch(shape.Road.Name + "LayBy", centre - right * 3f, right, fwd, 34f, 70f, 0.05f, 4, WorldMaterials.GroundTextureMetres)), m.Concrete, roadLayer);
        var col = new GameObject("LayBySurface") { Layer = roadLayer };
        col.Transform.SetParent(t, false);
        col.AddComponent<MeshCollider>().SharedMesh = Made(shape.Road.Name + "LayByCollider", () => Ribbons.GroundPatch(shape.Road.Name + "LayByCollider", centre - right * 3f, right, fwd, 34f, 70f, 0.04f, 4, 1f));
        Station(t, shape.Road.Name + (s.Repair ? "Service" : "Fuel"), centre, QuaternionUtil.LookRotation(fwd), s.Repair, s.Price);
        Place(t, Scenery.StreetLamp(m), centre + fwd * 30f - right * 14f, right);
        Place(t, Scenery.StreetLamp(m), centre - fwd * 30f - right * 14f, right);
    }

    private void Station(Transform t, string name, Vector3 at, Quaternion facing, bool repair, float price)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(t, false);
        go.Transform.SetPositionAndRotation(at, facing);
        var canopy = Scenery.StationCanopy(m, repair, new Vector3(16, 6, 22));
        canopy.Transform.SetParent(go.Transform, false);
        // Position and facing are world values although the parent is already turned; Trigger sets
        // a world pose. Raising a 5 m high box by 2.5 m puts its bottom on the ground.
        var vol = Trigger(go.Transform, "Station", at + new Vector3(0, 2.5f, 0), facing, new Vector3(14, 5, 20));
        var rg = vol.AddComponent<RepairAndGas>();
        rg.Type = repair ? "Repair" : "Gas";
        rg.price = price;
    }

    private void BuildTunnel(Transform t, RoadShape shape, MapTunnel tun)
    {
        // The bore needs at least two distinct centre points, because the directions of the
        // portals are taken from its first pair and its last pair.
        int a = shape.IndexAt(tun.From), b = shape.IndexAt(tun.To);
        var seg = shape.Centre[a..(b + 1)];
        float w = MapModel.CarriagewayWidth * 0.5f + MapModel.ShoulderWidth + 0.3f;
        var tube = new GameObject("Tunnel");
        tube.Transform.SetParent(t, false);
        // The three meshes are kept in locals because each serves twice: drawn here, and as a
        // solid collider in TunnelSolids.
        var wallL = Made("TunnelWallL", () => Wall(seg, -w, 0f, 7f, true));
        var wallR = Made("TunnelWallR", () => Wall(seg, w, 0f, 7f, false));
        var ceiling = Made("TunnelCeiling", () => Ceiling(seg, w, 7f));
        Ribbons.Draw(tube.Transform, "WallL", wallL, m.Tunnel);
        Ribbons.Draw(tube.Transform, "WallR", wallR, m.Tunnel);
        Ribbons.Draw(tube.Transform, "Ceiling", ceiling, m.Tunnel);
        for (int i = 4; i < seg.Length; i += 6)
        {
            var lamp = new GameObject("TunnelLamp");
            lamp.Transform.SetParent(tube.Transform, false);
            lamp.Transform.Position = seg[i] + new Vector3(0, 6.85f, 0);
            Longhaul.Game.Platform.Vehicles.VehicleRig.Box(lamp, Vector3.Zero, new Vector3(1.2f, 0.1f, 2.5f), m.Lamp);
        }
        var startDir = Vector3.Normalize(seg[1] - seg[0]);
        var endDir = Vector3.Normalize(seg[^1] - seg[^2]);
        // Both portals face out of the hill, so the one at the start looks against the road's
        // direction.
        Place(tube.Transform, Scenery.TunnelPortal(m, 2 * w), seg[0], -startDir);
        Place(tube.Transform, Scenery.TunnelPortal(m, 2 * w), seg[^1], endDir);
        TunnelSolids(tube.Transform, seg, w, startDir, endDir, wallL, wallR, ceiling);
        // The hill the road goes through.
        var mid = seg[seg.Length / 2];
        // The hill grows with the bore, so a longer tunnel stays covered: for 400 m the two sizes
        // passed on are 224 and 75.
        float len = shape.Along[b] - shape.Along[a];
        var hill = Scenery.Mountain(m, len * 0.56f, 55f + len * 0.05f, shape.Index * 7 + 3);
        hill.Transform.SetParent(tube.Transform, false);
        hill.Transform.SetPositionAndRotation(mid - new Vector3(0, 1f, 0), QuaternionUtil.LookRotation(endDir));
        // The volume along the bore.
        var chord = seg[^1] - seg[0];
        // A straight box along the chord, even where the bore bends; 3 m to spare beyond each wall
        // takes up some of the curve. It reaches 2 m past each end and from 1 m below to 8 m above
        // the mean height of the ends. It hangs under the section, not the tube, and has no
        // renderer, so the merge leaves it in place.
        var vol = Trigger(t, shape.Road.Name + "Tunnel", (seg[0] + seg[^1]) * 0.5f + new Vector3(0, 3.5f, 0), QuaternionUtil.LookRotation(Vector3.Normalize(chord)), new Vector3(2 * w + 6f, 9f, chord.Length() + 4f));
        vol.AddComponent<TunnelEnterExit>();
    }

    /// <summary>
    /// The bore's walls and roof and the portals' faces as solid colliders on "Buildings": the chase
    /// camera is kept out of them (and a truck stops at them) instead of passing into the hill.
    /// </summary>
    private static void TunnelSolids(Transform tube, Vector3[] seg, float w, Vector3 startDir, Vector3 endDir, params Mesh[] bore)
    {
        int buildings = LayerMask.NameToLayer("Buildings");
        var solid = new GameObject("Solid") { Layer = buildings };
        solid.Transform.SetParent(tube, false);
        foreach (var mesh in bore) solid.AddComponent<MeshCollider>().SharedMesh = mesh;
        PortalSolid(solid.Transform, seg[0], -startDir, 2 * w);
        PortalSolid(solid.Transform, seg[^1], endDir, 2 * w);
    }

    /// <summary>Boxes for a portal's face around its opening, in the portal's own measures (facing out along +Z).</summary>
    internal static void PortalSolid(Transform parent, Vector3 at, Vector3 facing, float roadWidth)
    {
        // For a road width of 16 the half opening is 8.5, the arch rises 2.6 above walls of 4.6,
        // the outer edge is at 12.5 and the top at 9.4. The crown box then fills 7.2 to 9.4.
        float half = (MathF.Max(roadWidth, 4f) + 1f) * 0.5f;
        float wallH = 4.6f, archRise = MathF.Min(2.6f, half * 0.45f);
        float outer = half + 4f, top = wallH + archRise + 2.2f, depth = 1.4f;
        // Flattened so the portal stands upright on a slope; the direction passed in needs a
        // horizontal part, or there is nothing left to normalise.
        facing.Y = 0;
        var go = new GameObject("Portal") { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(at, QuaternionUtil.LookRotation(Vector3.Normalize(facing), Vector3.UnitY));
        void Box(float x0, float x1, float y0, float y1)
        {
            var b = go.AddComponent<BoxCollider>();
            // The box's front lies at z = 0, the portal's face, and its body reaches 1.4 m back
            // into the hill.
            b.Center = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, -depth * 0.5f);
            b.Size = new Vector3(x1 - x0, y1 - y0, depth);
        }
        Box(-outer, -half, 0f, top);
        Box(half, outer, 0f, top);
        // Over the arch: its crown, and the shoulders from where the curve is at 60°.
        Box(-half, half, wallH + archRise, top);
        // At half the opening's half width the arch stands at sin 60° = 0.866 of its rise, and
        // farther out it is lower. Boxes from this height up therefore do not reach into the
        // opening.
        float shoulder = wallH + archRise * 0.866f;
        Box(-half, -half * 0.5f, shoulder, top);
        Box(half * 0.5f, half, shoulder, top);
    }

    /// <summary>
    /// Writes two vertices for each line point, bottom then top, the row order Quads expects. The
    /// offset is signed: negative is left of the line. Heights are measured from the line, so the
    /// wall follows the road's slope.
    /// </summary>
    private static Mesh Wall(Vector3[] line, float offset, float bottom, float top, bool left)
    {
        var v = new Vector3[line.Length * 2];
        for (int i = 0; i < line.Length; i++)
        {
            var r = Ribbons.RightAt(line, i);
            v[2 * i] = line[i] + r * offset + new Vector3(0, bottom, 0);
            v[2 * i + 1] = line[i] + r * offset + new Vector3(0, top, 0);
        }
        return Quads("TunnelWall", v, line.Length, left);
    }

    private static Mesh Ceiling(Vector3[] line, float w, float h)
    {
        var v = new Vector3[line.Length * 2];
        for (int i = 0; i < line.Length; i++)
        {
            var r = Ribbons.RightAt(line, i);
            v[2 * i] = line[i] - r * w + new Vector3(0, h, 0);
            v[2 * i + 1] = line[i] + r * w + new Vector3(0, h, 0);
        }
        return Quads("TunnelCeiling", v, line.Length, true);
    }

    /// <summary>
    /// Quads between pairs of rows, facing the side <paramref name="flip"/> picks; the face towards the
    /// road is what matters, and the side away from it is never seen from the road.
    /// </summary>
    private static Mesh Quads(string name, Vector3[] v, int n, bool flip)
    {
        // Both faces, each with its own vertices so each is lit from its own side.
        var all = new Vector3[v.Length * 2];
        // The second copy of the rows starts at index v.Length and is wound the other way. Sharing
        // vertices would average the opposite normals to nothing.
        v.CopyTo(all, 0);
        v.CopyTo(all, v.Length);
        var tris = new int[(n - 1) * 12];
        int o = v.Length, t = 0;
        for (int k = 0; k < n - 1; k++)
        {
            int a = 2 * k;
            // Each gap between rows takes four triangles, hence 12 indices. For the first gap they
            // are 0, 2, 1 and 1, 2, 3, then the same two from the copy with their last two corners
            // swapped.
            tris[t++] = a; tris[t++] = a + 2; tris[t++] = a + 1;
            tris[t++] = a + 1; tris[t++] = a + 2; tris[t++] = a + 3;
            tris[t++] = o + a; tris[t++] = o + a + 1; tris[t++] = o + a + 2;
            tris[t++] = o + a + 1; tris[t++] = o + a + 3; tris[t++] = o + a + 2;
        }
        var uv = new Vector2[all.Length];
        for (int i = 0; i < all.Length; i++) uv[i] = new Vector2((all[i].X + all[i].Z) / 8f, all[i].Y / 8f);
        var mesh = new Mesh { Name = name, Vertices = all, Uv = uv, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Guard rails on the outside of the tighter bends.</summary>
    private void BuildGuardRails(Transform t, RoadShape shape)
    {
        var line = shape.Centre;
        float off = MapModel.CarriagewayWidth * 0.5f + MapModel.ShoulderWidth + 0.4f;
        // Eight points are left free at both ends; Turning reads four points to either side, so it
        // stays inside the line.
        int i = 8;
        while (i < line.Length - 8)
        {
            // The sign at the start of a stretch settles the side for the whole rail.
            float turn = Turning(line, i);
            // A rail starts where the radius is under 900 m but runs on until it passes 1200 m.
            // The gap between the two limits keeps a bend near the limit from being broken into
            // many short rails.
            if (MathF.Abs(turn) < 1f / 900f)
            {
                i += 4;
                continue;
            }
            int start = i;
            while (i < line.Length - 8 && MathF.Abs(Turning(line, i)) >= 1f / 1200f && i - start < 120) i++;
            // Stretches under 6 points get no rail. The index has already moved past them, so the
            // outer loop still advances. A bend cut off at 120 points goes on as a new rail from
            // the same point.
            if (i - start < 6) continue;
            // Outside of the bend: the side away from its centre.
            float side = turn > 0 ? -1f : 1f;
            var pts = new List<Vector3>();
            for (int k = start; k <= i; k += 2)
            {
                var p = line[k] + shape.Right(k) * (off * side);
                // Each post takes the ground height at its own place, not the road's.
                pts.Add(MapModel.Ground(p.X, p.Z));
            }
            var rail = Scenery.GuardRail(m, pts);
            rail.Transform.SetParent(t, false);
        }
    }

    /// <summary>Signed curvature at a point (1/m; positive turning right).</summary>
    private static float Turning(Vector3[] line, int i)
    {
        // The two chords around the point meet at an angle whose sine, divided by half the
        // distance from a to c, is the curvature. With points 5 m apart and a radius of 800 m the
        // sine is about 0.025 over 20 m, which gives 1/800. The minus sign makes a right turn
        // positive.
        var a = line[i - 4];
        var b = line[i];
        var c = line[i + 4];
        var d1 = Vector2.Normalize(new Vector2(b.X - a.X, b.Z - a.Z));
        var d2 = Vector2.Normalize(new Vector2(c.X - b.X, c.Z - b.Z));
        float cross = d1.X * d2.Y - d1.Y * d2.X;
        float len = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(c.X, c.Z));
        return -cross / MathF.Max(1f, len * 0.5f);
    }

    /// <summary>At each end, on the right of the lanes leaving the node: the next cities this way and how far.</summary>
    private void BuildSigns(Transform t, RoadShape shape)
    {
        var r = shape.Road;
        foreach (bool forward in new[] { true, false })
        {
            string node = MapModel.StartNode(r, forward);
            var lines = new List<string>();
            foreach (var c in Enum.GetValues<Custom.Cities>())
            {
                var first = model.FirstRoad(node, c);
                // A city is listed only if the way to it from this node starts on this road in
                // this direction, so each sign names what lies ahead.
                if (first is { } f && f.road == shape.Index && f.forward == forward) lines.Add($"{c} {model.KmFromNode(node, c)} km");
            }
            if (lines.Count == 0) continue;
            // Keeps the first three in the order of the enum, which need not be the three nearest.
            if (lines.Count > 3) lines.RemoveRange(3, lines.Count - 3);
            var lane = model.Lane(shape.Index, forward, 1);
            // The sign stands at the ninth lane point, or earlier on a short lane, so that a next
            // point is left to take the direction from.
            int i = Math.Min(8, lane.Length - 2);
            var dir = Vector3.Normalize(lane[i + 1] - lane[i]);
            var right = new Vector3(dir.Z, 0, -dir.X);
            // Half a lane leads to the lane's edge, then come the shoulder and 1.5 m to spare. The
            // sign is turned against the lane so that drivers coming up to it see its front.
            var p = lane[i] + right * (MapModel.LaneWidth * 0.5f + MapModel.ShoulderWidth + 1.5f);
            Place(t, Scenery.RoadSign(m, lines), MapModel.Ground(p.X, p.Z), -dir);
        }
    }

    /// <summary>The country along a road: fields, woods, rocks, and shrubs in the "Grass" child.</summary>
    private void BuildCountry(Transform t, RoadShape shape)
    {
        var grass = new GameObject("Grass");
        grass.Transform.SetParent(t, false);
        var line = shape.Centre;
        // Each choice below hashes this seed with the point's index and its own small offset. Two
        // uses with the same offset would give the same number and tie their results together.
        int seed = shape.Index * 131 + 7;
        float clear = MapModel.CarriagewayWidth * 0.5f + MapModel.ShoulderWidth + 8f;
        // Every 36th point is a site, 180 m apart at 5 m spacing; the first and last 20 points
        // stay bare.
        for (int i = 20; i < line.Length - 20; i += 36)
        {
            if (NearCity(line[i], 380f) || InTunnel(shape, i)) continue;
            var right = shape.Right(i);
            var fwd = new Vector3(-right.Z, 0, right.X);
            for (int side = -1; side <= 1; side += 2)
            {
                // The one number picks what stands on this side: a field below 0.45, a wood up to
                // 0.8, a rock up to 0.88 and nothing above, so 45, 35, 8 and 12 in a hundred.
                float h = Ribbons.Hash(seed, i, side);
                if (h < 0.45f)
                {
                    // A field beside the road.
                    float w = 90f + 80f * Ribbons.Hash(seed, i, side + 5), d = 120f + 90f * Ribbons.Hash(seed, i, side + 9);
                    // Half the width is added so that the field's near edge, not its middle, lies
                    // 20 m beyond the clear strip. The test below drops the field if another road,
                    // or a bend of this one, comes too close.
                    var c = line[i] + right * side * (clear + 20f + w * 0.5f);
                    if (index.Nearest(c.X, c.Z) < w * 0.5f + clear) continue;
                    Ribbons.Draw(t, "Field", Made("Field", () => Ribbons.GroundPatch("Field", c, right, fwd, w, d, -0.2f, 3, WorldMaterials.GroundTextureMetres)), h < 0.3f ? m.Field : m.Dirt);
                }
                else if (h < 0.8f)
                {
                    // A wood of a few trees.
                    int trees = 3 + (int)(4 * Ribbons.Hash(seed, i, side + 13));
                    for (int k = 0; k < trees; k++)
                    {
                        float off = clear + 12f + 60f * Ribbons.Hash(seed + k, i, side + 17);
                        float along = (Ribbons.Hash(seed + k, i, side + 19) - 0.5f) * 70f;
                        var p = line[i] + right * side * off + fwd * along;
                        if (index.Nearest(p.X, p.Z) < clear + 4f) continue;
                        Place(t, Scenery.Tree(m, seed + k * 31 + i), MapModel.Ground(p.X, p.Z), Yaw(seed, i, k));
                    }
                }
                else if (h < 0.88f)
                {
                    var p = line[i] + right * side * (clear + 15f + 40f * Ribbons.Hash(seed, i, side + 23));
                    if (index.Nearest(p.X, p.Z) < clear) continue;
                    // Sunk 0.4 m so its lower edge does not hang in the air on a slope.
                    Place(t, Scenery.Rock(m, 2f + 4f * Ribbons.Hash(seed, i, side + 29), seed + i), MapModel.Ground(p.X, p.Z) - new Vector3(0, 0.4f, 0), Yaw(seed, i, side));
                }
            }
            // Low shrubs in the verge: ground detail.
            for (int side = -1; side <= 1; side += 2)
            {
                var p = line[i] + right * side * (clear + 2f + 10f * Ribbons.Hash(seed, i, side + 31));
                if (index.Nearest(p.X, p.Z) < clear - 2f) continue;
                var bush = Scenery.Tree(m, seed + i * 3 + side);
                // A shrub is a tree shrunk to about a third; it goes under "Grass" so that it
                // stays apart from the real trees in the merge.
                bush.Transform.LocalScale = new Vector3(0.35f, 0.25f, 0.35f);
                Place(grass.Transform, bush, MapModel.Ground(p.X, p.Z), Yaw(seed, i, side + 40));
            }
        }
    }

    /// <summary>
    /// Turns a hash into a level unit direction for Place to face a prop along.
    /// </summary>
    private static Vector3 Yaw(int a, int b, int c)
    {
        float ang = Ribbons.Hash(a, b, c + 101) * MathF.Tau;
        return new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang));
    }

    private bool InTunnel(RoadShape shape, int i)
    {
        // Tunnel ends are fractions of the road's length, so the position is made one too. The
        // margin is also a fraction: on a 10 km road 0.05 keeps 500 m clear before and after the
        // bore.
        float s = shape.Along[i] / shape.Length;
        foreach (var t in shape.Road.Tunnels)
        {
            if (s > t.From - 0.05f && s < t.To + 0.05f) return true;
        }
        return false;
    }

    private static bool NearCity(Vector3 p, float radius)
    {
        foreach (var n in MapDescription.Nodes)
        {
            // Only nodes with a city count; scenery may stand close to a country junction.
            if (n.City is not null && Vector2.Distance(new Vector2(p.X, p.Z), n.Position) < radius) return true;
        }
        return false;
    }

    /// <summary>Houses, warehouses and towers round the centre, clear of the roads and the yard, after the city's skyline.</summary>
    private void BuildTown(Transform t, Custom.Cities city, CityLayout y)
    {
        var n = y.Node;
        var c = MapModel.Ground(n.Position);
        int seed = n.Seed;
        var sky = MapDescription.SkylineOf(city);
        var grass = new GameObject("Grass");
        grass.Transform.SetParent(t, false);
        float cell = 34f;
        int k = 0;
        bool landmarkPlaced = sky.Landmark <= 0f;
        // The grid has 28 steps each way, 784 cells of 34 m; each spot is then shifted by up to 5
        // m along both axes so the rows do not show.
        for (float gx = -460; gx <= 460; gx += cell)
        {
            for (float gz = -460; gz <= 460; gz += cell)
            {
                // Counted before any cell is skipped, so the number belongs to the place. A moved
                // road or a changed test then leaves the buildings in the other cells as they
                // were.
                k++;
                var p = c + new Vector3(gx + (Ribbons.Hash(seed, k, 3) - 0.5f) * 10f, 0, gz + (Ribbons.Hash(seed, k, 4) - 0.5f) * 10f);
                float d = Vector2.Distance(new Vector2(p.X, p.Z), n.Position);
                if (d < MapModel.CityPlazaRadius + 28f || d > 470f) continue;
                if (index.Nearest(p.X, p.Z) < 24f || InYard(y, p, 24f)) continue;
                var toRoad = Facing(p);
                var ground = MapModel.Ground(p.X, p.Z);
                // Fewer buildings towards the edge; parks with trees between them.
                if (Ribbons.Hash(seed, k, 5) > (1.15f - d / 470f) * sky.Density)
                {
                    if (Ribbons.Hash(seed, k, 16) < 0.18f) Place(t, Scenery.Tree(m, seed + k), ground, toRoad);
                    else if (Ribbons.Hash(seed, k, 17) < 0.3f)
                    {
                        var bush = Scenery.Tree(m, seed + k * 7);
                        bush.Transform.LocalScale = new Vector3(0.35f, 0.25f, 0.35f);
                        Place(grass.Transform, bush, ground, toRoad);
                    }
                    continue;
                }
                GameObject b;
                float h = Ribbons.Hash(seed, k, 6);
                // The first built cell within 200 m in scan order takes the landmark. The flag
                // starts out true for a city whose landmark height is zero or less, so that city
                // gets none.
                if (!landmarkPlaced && d < 200f)
                {
                    b = Scenery.Tower(m, new Vector3(sky.Footprint * 0.7f, sky.Landmark, sky.Footprint * 0.7f), seed * 1000 + k);
                    landmarkPlaced = true;
                }
                else if (d < 240f && h < sky.TowerShare)
                {
                    // Towers shrink outwards: a tower height of 100 with a hash of 0.5 gives 100 ×
                    // 0.725 × 0.7, about 51 m, at 230 m from the centre. The floor of 14 below
                    // keeps the smallest from looking like houses.
                    float tall = sky.TowerHeight * (0.45f + 0.55f * Ribbons.Hash(seed, k, 7)) * (1.2f - d / 460f);
                    float w = sky.Footprint * (0.8f + 0.4f * Ribbons.Hash(seed, k, 8));
                    b = Scenery.Tower(m, new Vector3(w, MathF.Max(14f, tall), sky.Footprint * (0.8f + 0.4f * Ribbons.Hash(seed, k, 9))), seed * 1000 + k);
                }
                else if (d < 360f && Ribbons.Hash(seed, k, 18) < sky.WarehouseShare)
                    b = Scenery.Warehouse(m, new Vector3(22 + 10 * Ribbons.Hash(seed, k, 10), 8 + 4 * Ribbons.Hash(seed, k, 11), 16 + 8 * Ribbons.Hash(seed, k, 12)), seed * 1000 + k);
                else
                    b = Scenery.House(m, new Vector3(9 + 4 * Ribbons.Hash(seed, k, 13), 6 + 3 * Ribbons.Hash(seed, k, 14), 9 + 3 * Ribbons.Hash(seed, k, 15)), seed * 1000 + k);
                // Sunk 0.3 m so no gap shows under a wall where the ground falls away.
                Place(t, b, ground - new Vector3(0, 0.3f, 0), toRoad);
            }
        }
        // Lamps along the roads through town.
        foreach (var (road, startsHere) in model.RoadsAt(n.Name))
        {
            var line = model.Roads[road].Centre;
            for (int s = 0; s < 70; s += 12)
            {
                // Counts away from the city at either end of the road: up for a road that starts
                // here, down for one that ends here. That gives six pairs of lamps, fewer on a
                // road too short for them.
                int i = startsHere ? s : line.Length - 1 - s;
                if (i < 0 || i >= line.Length) break;
                var right = Ribbons.RightAt(line, i);
                float off = MapModel.CarriagewayWidth * 0.5f + MapModel.ShoulderWidth + 1.2f;
                Place(t, Scenery.StreetLamp(m), MapModel.Ground((line[i] + right * off).X, (line[i] + right * off).Z), -right);
                Place(t, Scenery.StreetLamp(m), MapModel.Ground((line[i] - right * off).X, (line[i] - right * off).Z), right);
            }
        }
    }

    /// <summary>
    /// Tests the point in the yard's own axes, so it works whichever way the yard is turned. The
    /// extra 20 m along the yard's depth leaves room for the depot behind it.
    /// </summary>
    private static bool InYard(CityLayout y, Vector3 p, float margin)
    {
        var d = p - y.YardCentre;
        float x = Vector3.Dot(d, y.Right), z = Vector3.Dot(d, y.Out);
        if (MathF.Abs(x) < MapModel.YardWidth * 0.5f + margin && MathF.Abs(z) < MapModel.YardDepth * 0.5f + margin + 20f) return true;
        // The access road.
        var a = p - MapModel.Ground(y.Node.Position);
        // Measured from the city's centre: the strip from there out to 10 m past the access road's
        // length.
        float along = Vector3.Dot(a, y.Out), across = Vector3.Dot(a, y.Right);
        return along > 0 && along < MapModel.CityPlazaRadius + MapModel.AccessLength + 10f && MathF.Abs(across) < MapModel.CarriagewayWidth * 0.5f + margin;
    }

    /// <summary>Which way a building at a point should face: towards the nearest road.</summary>
    private Vector3 Facing(Vector3 p)
    {
        var q = index.NearestPoint(p.X, p.Z);
        var d = q - p;
        d.Y = 0;
        // A point lying on the road's centre has no direction to it, so +Z stands in and avoids
        // normalising a zero vector.
        return d.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    // ---- helpers ----

    private static GameObject MainChild(GameObject parent, string name)
    {
        // The root keeps its parent's origin. Ribbon meshes hold world vertices, so a shifted root
        // would shift the roads with it.
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>Puts a prop with its foot at a ground point, its front (+Z) along a direction.</summary>
    private static void Place(Transform parent, GameObject prop, Vector3 at, Vector3 facing)
    {
        prop.Transform.SetParent(parent, false);
        // Only the heading is used, so props stand upright on slopes; a direction without a
        // horizontal part leaves the prop unturned.
        facing.Y = 0;
        var rot = facing.LengthSquared() < 1e-6f ? Quaternion.Identity : QuaternionUtil.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);
        prop.Transform.SetPositionAndRotation(at, rot);
    }

    private GameObject Trigger(Transform parent, string name, Vector3 at, Quaternion rot, Vector3 size)
    {
        var go = new GameObject(name) { Layer = triggerLayer };
        go.Transform.SetParent(parent, false);
        // Set after parenting and in world terms, so a turned parent such as the depot does not
        // turn the volume a second time.
        go.Transform.SetPositionAndRotation(at, rot);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    private static Bounds BoundsOf(IEnumerable<Vector3> pts, float pad)
    {
        bool first = true;
        var b = new Bounds();
        foreach (var p in pts)
        {
            // The first point starts the box; otherwise the empty box at the origin would be
            // stretched from there to the road.
            if (first) b = new Bounds(p, Vector3.Zero);
            else b.Encapsulate(p);
            first = false;
        }
        // Extents are half sizes, so the padding is added on each side and the full size grows by
        // twice as much.
        b.Extents += new Vector3(pad, pad, pad);
        return b;
    }

    private void Finish(GameObject root, string name, bool city, Bounds ground)
    {
        // The merge goes first so that a listed section is a finished one; clearing the cached
        // counts makes the next read include it.
        MergeByCell(root, city ? name + "Repair" : null);
        counts = null;
        Sections.Add(new SectionInfo(name, city, root, ground));
    }

    /// <summary>
    /// Merges a section's scenery per material within cells of the ground, not over the whole section:
    /// fewer draw calls, and what lies out of view is still left out. Objects the game finds by path
    /// (the depot) and the "Grass" detail stay where they are and are merged on their own.
    /// </summary>
    private static void MergeByCell(GameObject root, string? keep)
    {
        var t = root.Transform;
        var cells = new Dictionary<(int, int), Transform>();
        var children = new List<Transform>();
        // The children are copied to a list first, because moving one under a cell changes the
        // child list being walked.
        for (int i = 0; i < t.ChildCount; i++) children.Add(t.GetChild(i));
        foreach (var c in children)
        {
            var go = c.GameObject;
            if (go.Name == "Grass" || go.Name == "Lanes" || go.Name == keep) continue;
            var renderers = go.GetComponentsInChildren<MeshRenderer>(true);
            // Objects without renderers, such as surfaces and trigger volumes, stay directly under
            // the section.
            if (renderers.Length == 0) continue;
            // Ribbons hold world vertices under an object at the origin: place them by their mesh.
            var at = c.Position;
            var mf = go.GetComponent<MeshFilter>();
            if (at == Vector3.Zero && mf?.SharedMesh is { } mesh) at = mesh.Bounds.Center;
            // Floor keeps the cells even across zero: -10 falls in cell -1 and 10 in cell 0, where
            // a plain cast would put both in 0 and double that cell's size.
            var key = ((int)MathF.Floor(at.X / MergeCell), (int)MathF.Floor(at.Z / MergeCell));
            if (!cells.TryGetValue(key, out var cell))
            {
                var g = new GameObject("Part" + cells.Count);
                g.Transform.SetParent(t, false);
                cells[key] = cell = g.Transform;
            }
            // Keeps the world pose, so nothing shifts on the move. Merging waits until each cell
            // has all its children.
            c.SetParent(cell, true);
        }
        foreach (var cell in cells.Values) StaticBatching.Combine(cell.GameObject);
        if (t.Find("Grass") is { } grass) StaticBatching.Combine(grass.GameObject);
        if (keep is not null && t.Find(keep) is { } depot) StaticBatching.Combine(depot.GameObject);
    }

    /// <summary>Renderers that will draw: enabled and not taken into a merged mesh.</summary>
    public static int CountRenderers(GameObject root)
    {
        int n = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Enabled && !r.IsStaticBatched && r.DrawnMesh is not null) n++;
        }
        return n;
    }

    /// <summary>The streaming volume of every section, its ground box grown by the margin, under "Map/LoadMap".</summary>
    public void BuildVolumes(GameObject loadMap)
    {
        foreach (var s in Sections)
        {
            var go = new GameObject(s.Name + "Load") { Layer = triggerLayer };
            go.Transform.SetParent(loadMap.Transform, false);
            var b = s.Ground;
            // Lifting the middle by 40 m and adding 200 m of height makes the volume reach 60 m
            // below the ground box and 140 m above it. A city's 1040 m wide box becomes 1940 m
            // wide with the margin on both sides.
            go.Transform.Position = new Vector3(b.Center.X, b.Center.Y + 40f, b.Center.Z);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(b.Size.X + 2 * StreamMargin, b.Size.Y + 200f, b.Size.Z + 2 * StreamMargin);
            box.IsTrigger = true;
            go.AddComponent<LoadMap>();
        }
    }
}

/// <summary>Nearest road centre point to a ground position, over a coarse grid of every road's samples.</summary>
internal sealed class RoadIndex
{
    /// <summary>
    /// Sets the reach of the search too: NearestPoint looks three cells out, so its answer is exact
    /// up to 180 m. Clearances asked of the grid have to stay below that.
    /// </summary>
    private const float Cell = 60f;
    private readonly Dictionary<(int, int), List<Vector3>> cells = new();

    public RoadIndex(MapModel model)
    {
        foreach (var r in model.Roads)
        {
            foreach (var p in r.Centre) Add(p);
        }
        foreach (var c in model.Cities.Values)
        {
            foreach (var p in c.Access) Add(p);
        }
    }

    private void Add(Vector3 p)
    {
        var key = ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));
        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Vector3>();
        list.Add(p);
    }

    /// <summary>
    /// Ground distance to the nearest sample, not to the line between samples. With nothing in the
    /// cells searched it gives about 10000, so a test for "too close" passes.
    /// </summary>
    public float Nearest(float x, float z) => Vector2.Distance(new Vector2(x, z), Flat(NearestPoint(x, z)));

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public Vector3 NearestPoint(float x, float z)
    {
        int cx = (int)MathF.Floor(x / Cell), cz = (int)MathF.Floor(z / Cell);
        float best = float.MaxValue;
        // The fallback when no road is found lies 10 km along +X: far enough to count as clear,
        // and still a point to take a direction from.
        var bestP = new Vector3(x + 10000, 0, z);
        for (int r = 1; r <= 3; r++)
        {
            for (int i = cx - r; i <= cx + r; i++)
            {
                for (int j = cz - r; j <= cz + r; j++)
                {
                    if (!cells.TryGetValue((i, j), out var list)) continue;
                    foreach (var p in list)
                    {
                        float d = (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z);
                        if (d < best)
                        {
                            best = d;
                            bestP = p;
                        }
                    }
                }
            }
            // The cells out to r cover at least r × 60 m around the point wherever it lies in its
            // own cell. A hit nearer than that cannot be beaten by a cell farther out, but one
            // beyond it can, so the search widens. Distances are compared squared.
            if (best < (r * Cell) * (r * Cell)) break;
        }
        return bestP;
    }
}
