/*
 * Builds a showcase scene for the world kit, registered under one name for each pairing of time of
 * day and starting viewpoint in use. Each registration starts the same iterator, which sets up
 * sky, fog and camera, lays the ground and roads, places the props and nature, then merges the
 * static groups, yielding a rising fraction up to 1 between stages. One WorldMaterials instance
 * supplies every surface, and one sky is shared by the night switch and the viewer. The helpers at
 * the end turn plain measurements into meshes and parent them under the group objects that the
 * merge works on.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Sky;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// A development scene showing the world kit: a stretch of four-lane road with shoulders, kerbs and
/// a junction, grass, field and dirt ground, every prop in a few variants, lamps along the road,
/// signs, a guard rail on a bend, a station of each kind, a tunnel portal and mountains. "World Kit
/// Night" is the same at midnight; the "Close" variants start at a nearer viewpoint.
/// </summary>
public static class WorldKitScene
{
    public const string Name = "World Kit";

    /// <summary>
    /// The last argument of Build is an index into WorldKitViewer.Views, so reordering that table
    /// changes what these names show. Build is an iterator, so none of its code runs until the
    /// returned sequence is enumerated.
    /// </summary>
    internal static void Register(EngineContext ctx)
    {
        ctx.Scenes.Register(Name, s => Build(s, false, 0));
        ctx.Scenes.Register(Name + " Night", s => Build(s, true, 0));
        ctx.Scenes.Register(Name + " Close", s => Build(s, false, 1));
        ctx.Scenes.Register(Name + " Close Night", s => Build(s, true, 1));
        ctx.Scenes.Register(Name + " Overview", s => Build(s, false, 2));
        ctx.Scenes.Register(Name + " Town", s => Build(s, false, 3));
        ctx.Scenes.Register(Name + " Town Night", s => Build(s, true, 3));
        ctx.Scenes.Register(Name + " Tunnel", s => Build(s, false, 4));
        ctx.Scenes.Register(Name + " Lineup", s => Build(s, false, 5));
        ctx.Scenes.Register(Name + " Lineup Night", s => Build(s, true, 5));
        ctx.Scenes.Register(Name + " Lineup 2", s => Build(s, false, 6));
        ctx.Scenes.Register(Name + " Lineup 2 Night", s => Build(s, true, 6));
        ctx.Scenes.Register(Name + " Lineup 3", s => Build(s, false, 7));
        ctx.Scenes.Register(Name + " Lineup 3 Night", s => Build(s, true, 7));
        ctx.Scenes.Register(Name + " Junction", s => Build(s, false, 8));
        ctx.Scenes.Register(Name + " Junction Night", s => Build(s, true, 8));
    }

    /// <summary>
    /// Half of this, 7.5, is also written out in the road strips' starts and lengths and in the
    /// shoulders' length. Change them together, or gaps and overlaps appear around the junction.
    /// </summary>
    private const float RoadWidth = 15f;

    private static IEnumerable<float> Build(Scene scene, bool night, int firstView)
    {
        var sky = SkySystem.CreateSkyDome(null);
        // The clock is held, so the scene stays at 11:00 or 23:30 until the viewer's T key moves
        // it by 12 hours.
        sky.ProgressTime = false;
        sky.DateTime = night ? new DateTime(2024, 6, 1, 23, 30, 0) : new DateTime(2024, 6, 1, 11, 0, 0);
        // As the driving scene does: the sky's light goes out at night, the lamps take over.
        sky.LightEnabled = !night;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        // Fog is complete at 1600 m, well inside the camera's 2500 m far plane, so distant
        // mountains fade out instead of being cut off.
        RenderSettings.FogStartDistance = 250f;
        RenderSettings.FogEndDistance = 1600f;

        var m = new WorldMaterials();
        var root = new GameObject("World Kit");
        // The switch can be attached before any lamp exists: its step compares lamp counts, so
        // lamps registered later are brought to the current look as well.
        m.AttachNightSwitch(root, sky);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FarClipPlane = 2500f;
        var viewer = cam.AddComponent<WorldKitViewer>();
        // Set before the first yield because the viewer's Start reads FirstView to place the
        // camera.
        viewer.FirstView = firstView;
        viewer.Sky = sky;
        yield return 0.2f;

        var ground = Child(root, "Ground");
        // The flat layers are stacked by small heights so that coplanar faces don't flicker: grass
        // at 0, field and dirt at 0.03, shoulders at 0.04, roads and junction at 0.05.
        Ground(ground, m.Grass, -600, 600, -400, 900, 0f, 30f);
        Ground(ground, m.Field, 60, 240, 40, 260, 0.03f, 20f);
        Ground(ground, m.Dirt, -200, -70, 150, 260, 0.03f, 20f);

        // The road north along z, a cross road east from the junction at z = 100.
        var roads = Child(root, "Roads");
        // The strips stop at the junction pad's edges: this one runs from z = -200 to 92.5, the
        // next from 107.5 to 400, and the cross road starts at x = 7.5.
        Strip(roads, m.Road, new Vector3(0, 0.05f, -200), Vector3.UnitZ, 300f - 7.5f, RoadWidth, 5f);
        Strip(roads, m.Road, new Vector3(0, 0.05f, 107.5f), Vector3.UnitZ, 400f - 107.5f, RoadWidth, 5f);
        Strip(roads, m.Road, new Vector3(7.5f, 0.05f, 100f), Vector3.UnitX, 400f, RoadWidth, 5f);
        JunctionPad(roads, m.Junction, new Vector3(0, 0.05f, 100), RoadWidth);
        foreach (float side in new[] { -1f, 1f })
        {
            // Shoulders cover 7.5 to 10 m from the centre line, south of the junction only. Kerbs
            // take over in the town stretch, from z = 130 to 400.
            Strip(roads, m.Shoulder, new Vector3(side * (RoadWidth * 0.5f + 1.25f), 0.04f, -200), Vector3.UnitZ, 292.5f, 2.5f, 10f);
            KerbLine(roads, m.Kerb, new Vector3(side * (RoadWidth * 0.5f + 0.15f), 0f, 130f), 270f);
        }
        yield return 0.4f;

        var props = Child(root, "Props");
        // Houses down the west side of the town stretch, warehouses east of the junction, towers behind.
        for (int i = 0; i < 8; i++)
        {
            // Widths cycle through 8, 10.5 and 13 while height and depth alternate, so the sizes
            // repeat after six houses. The last two differ from the first two only in the index
            // passed along.
            var size = new Vector3(8f + (i % 3) * 2.5f, 2.8f * (1 + i % 2), 7f + (i % 2) * 2f);
            Place(props, Scenery.House(m, size, i), new Vector3(-24, 0, 130 + i * 20), 90f);
        }
        for (int i = 0; i < 3; i++) Place(props, Scenery.Warehouse(m, new Vector3(30, 9 + i * 2, 22), 100 + i), new Vector3(60 + i * 45, 0, 135), 180f);
        for (int i = 0; i < 10; i++)
        {
            // The remainder scatters heights between 40 and 119 without a random source: i = 1
            // gives 77, i = 2 gives 114, i = 3 gives 61.
            var size = new Vector3(18 + (i % 3) * 6, 40 + (i * 37 % 90), 18 + (i % 2) * 8);
            int k = i % 5;
            // Five towers to a row: three at x = -150, -110 and -70, two at 45 and 90, leaving the
            // road's corridor open between them. The integer division i / 5 picks the row, z = 330
            // or 375.
            float x = k < 3 ? -150 + k * 40 : 45 + (k - 3) * 45;
            Place(props, Scenery.Tower(m, size, 200 + i), new Vector3(x, 0, 330 + (i / 5) * 45), 0f);
        }
        for (int i = 0; i < 10; i++)
        {
            float z = -60 + i * 40;
            Place(props, Scenery.StreetLamp(m), new Vector3(-RoadWidth * 0.5f - 1.2f, 0, z), 90f);
            // Staggered by half the 40 m spacing, which also keeps this row off the cross road:
            // the lamps nearest the junction stand at z = 80 and 120, outside its 92.5 to 107.5.
            Place(props, Scenery.StreetLamp(m), new Vector3(RoadWidth * 0.5f + 1.2f, 0, z + 20), -90f);
        }
        Place(props, Scenery.RoadSign(m, new[] { "Quebec 320 km", "Ottawa 145 km", "Charlottetown 1500 km" }), new Vector3(RoadWidth * 0.5f + 3f, 0, 55), 180f);
        Place(props, Scenery.RoadSign(m, new[] { "Toronto 85 km" }), new Vector3(-RoadWidth * 0.5f - 3f, 0, 30), 180f);
        Place(props, Scenery.StationCanopy(m, false, new Vector3(16, 6, 12)), new Vector3(32, 0, 20), -90f);
        Place(props, Scenery.StationCanopy(m, true, new Vector3(12, 6, 10)), new Vector3(32, 0, -30), -90f);
        // Every prop side by side, south-west of the road, to look at one by one.
        var lineup = new GameObject[]
        {
            Scenery.House(m, new Vector3(10, 5.6f, 8), 1), Scenery.House(m, new Vector3(8, 2.8f, 7), 2), Scenery.Warehouse(m, new Vector3(24, 8, 16), 3),
            Scenery.Tower(m, new Vector3(14, 45, 14), 4), Scenery.StreetLamp(m), Scenery.RoadSign(m, new[] { "Saskatoon 640 km", "Yukon 1,210 km" }),
            Scenery.Tree(m, 0), Scenery.Tree(m, 1), Scenery.Tree(m, 2), Scenery.Rock(m, 3f, 1), Scenery.StationCanopy(m, false, new Vector3(14, 6, 10)),
            Scenery.StationCanopy(m, true, new Vector3(12, 6, 10)), Scenery.TunnelPortal(m, 12f),
        };
        float lx = -330f;
        foreach (var prop in lineup)
        {
            // Measured before placing, because the half turn swaps the sides: a prop then reaches
            // max.X to the west and -min.X to the east of its position. For one spanning -5 to 5,
            // lx goes from -330 to -322, the prop fills -327 to -317, and lx ends at -314.
            // Neighbours therefore stand 6 m apart.
            var (min, max) = Extent(prop);
            // Turned round to face the viewpoint: its +X side now lies to the west.
            lx += max.X + 3f;
            Place(props, prop, new Vector3(lx, 0, -260), 180f);
            lx += -min.X + 3f;
        }
        var portal = Scenery.TunnelPortal(m, RoadWidth);
        // Stands exactly where the north strip ends, with the mountain behind it to close the
        // view.
        Place(props, portal, new Vector3(0, 0, 400), 180f);
        Place(props, Scenery.Mountain(m, 110f, 60f, 5), new Vector3(0, 0, 480), 0f);
        yield return 0.6f;

        // A guard rail round a bend of the cross road's verge, and one along the straight.
        var bend = new List<Vector3>();
        for (int i = 0; i <= 16; i++)
        {
            // A quarter circle of radius 60 about (200, 30) in 17 points, from (200, 90), which is
            // 2.5 m off the cross road's edge, to (260, 30). The points are already scene
            // coordinates, hence the zero offset when placed.
            float a = i / 16f * MathF.PI * 0.5f;
            bend.Add(new Vector3(200 + MathF.Sin(a) * 60f, 0.05f, 40 + MathF.Cos(a) * 60f - 60f + 50f));
        }
        Place(props, Scenery.GuardRail(m, bend), Vector3.Zero, 0f);
        Place(props, Scenery.GuardRail(m, new[] { new Vector3(9.5f, 0.05f, -150), new Vector3(9.5f, 0.05f, -100), new Vector3(10.5f, 0.05f, -60), new Vector3(12f, 0.05f, -20) }), Vector3.Zero, 0f);

        var nature = Child(root, "Nature");
        // The seed is fixed and the draws run in a set order of x, z, then yaw for each tree. An
        // extra draw anywhere in the loop shifts every tree after it.
        var rng = new KitRandom(42);
        for (int i = 0; i < 70; i++)
        {
            var at = new Vector3(rng.Range(-190, -40), 0, rng.Range(-150, 100));
            Place(nature, Scenery.Tree(m, i), at, rng.Range(0, 360));
        }
        for (int i = 0; i < 12; i++) Place(nature, Scenery.Tree(m, 1000 + i * 3 + 2), new Vector3(20 + i * 14, 0, 112), 0);
        for (int i = 0; i < 8; i++) Place(nature, Scenery.Rock(m, 1.2f + (i % 4) * 0.9f, i), new Vector3(25 + (i % 4) * 6, 0, -70 + i * 5), i * 40f);
        for (int i = 0; i < 9; i++)
        {
            // Nine mountains fan from -70 to 70 degrees, with 0 due north, around (0, 250). The
            // middle one, i = 4, has distance 1050 and lands at z = 1300.
            float a = (-70 + i * 17.5f) * MathF.PI / 180f;
            float dist = 900 + (i % 3) * 150;
            Place(nature, Scenery.Mountain(m, 220 + (i % 4) * 60, 160 + (i * 53 % 140), 10 + i), new Vector3(MathF.Sin(a) * dist, 0, 250 + MathF.Cos(a) * dist), 0);
        }
        yield return 0.8f;

        // Merged per material, as the map's sections are.
        StaticBatching.Combine(props);
        // Merging comes last, since a prop parented to a group afterwards would not be part of it.
        // The ground is left out because each of its patches is already a single mesh.
        StaticBatching.Combine(nature);
        StaticBatching.Combine(roads);
        yield return 1f;
    }

    /// <summary>
    /// Joins the raw mesh bounds without applying child transforms, so the result holds in the
    /// prop's own space only while its mesh children have no offset. Every filter needs a mesh, and
    /// a prop without filters returns the inverted start values.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Extent(GameObject prop)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in prop.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var b = f.SharedMesh!.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        return (min, max);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Overwrites the prop's own position and rotation. The values are relative to the group, and
    /// match scene coordinates because the groups are never moved from the origin.
    /// </summary>
    private static void Place(GameObject parent, GameObject prop, Vector3 at, float yaw)
    {
        prop.Transform.SetParent(parent.Transform, false);
        prop.Transform.LocalPosition = at;
        prop.Transform.LocalRotation = QuaternionUtil.Euler(0, yaw, 0);
    }

    /// <summary>Flat ground between two corners, in cells, mapped at world metres over the ground tile.</summary>
    private static void Ground(GameObject parent, Material mat, float x0, float x1, float z0, float z1, float y, float cell)
    {
        var k = new KitMesh();
        float s = 1f / WorldMaterials.GroundTextureMetres;
        // The 0.01 margin stops rounding in the running sum from adding a sliver of a cell at the
        // far edge.
        for (float x = x0; x < x1 - 0.01f; x += cell)
        {
            for (float z = z0; z < z1 - 0.01f; z += cell)
            {
                // Clips the last cell to the corner: the grass is 1300 m deep in 30 m cells, so
                // its 44th row covers only z = 890 to 900.
                float xb = MathF.Min(x + cell, x1), zb = MathF.Min(z + cell, z1);
                k.Quad(new Vector3(x, y, z), new Vector3(xb, y, z), new Vector3(xb, y, zb), new Vector3(x, y, zb),
                    new Vector2(x, z) * s, new Vector2(xb, z) * s, new Vector2(xb, zb) * s, new Vector2(x, zb) * s, Vector3.UnitY);
            }
        }
        Attach(parent, mat.Name, k, mat);
    }

    /// <summary>A flat strip from <paramref name="start"/> along <paramref name="dir"/>: u across 0..1, v metres along over the road tile.</summary>
    private static void Strip(GameObject parent, Material mat, Vector3 start, Vector3 dir, float length, float width, float step)
    {
        var k = new KitMesh();
        // Horizontal perpendicular of dir: +X for a strip running along +Z, -Z for one along +X.
        // dir must be level and of unit length, since s and e are used as metres along it.
        var side = new Vector3(dir.Z, 0, -dir.X);
        // Across in four, so lamps lit per vertex still light the middle of the road.
        const int across = 4;
        for (float s = 0; s < length - 0.01f; s += step)
        {
            float e = MathF.Min(s + step, length);
            for (int i = 0; i < across; i++)
            {
                // For a 15 m road, i = 1 gives u from 0.25 to 0.5, which is 3.75 m left of the
                // centre up to the centre itself.
                float u0 = i / (float)across, u1 = (i + 1) / (float)across;
                var a = start + dir * s + side * ((u0 - 0.5f) * width);
                var b = start + dir * s + side * ((u1 - 0.5f) * width);
                var c = start + dir * e + side * ((u1 - 0.5f) * width);
                var d = start + dir * e + side * ((u0 - 0.5f) * width);
                // v starts at 0 for each strip and keeps growing, reaching 14.625 after 292.5 m,
                // so the texture has to repeat.
                float v0 = s / WorldMaterials.RoadTextureMetres, v1 = e / WorldMaterials.RoadTextureMetres;
                k.Quad(a, b, c, d, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), Vector3.UnitY);
            }
        }
        Attach(parent, mat.Name, k, mat);
    }

    private static void JunctionPad(GameObject parent, Material mat, Vector3 centre, float size)
    {
        var k = new KitMesh();
        float h = size * 0.5f, s = 1f / WorldMaterials.GroundTextureMetres;
        // Mapped from world position like the ground, not from 0 to 1 across like the strips.
        Vector2 Uv(Vector3 p) => new Vector2(p.X, p.Z) * s;
        var a = centre + new Vector3(-h, 0, -h);
        var b = centre + new Vector3(h, 0, -h);
        var c = centre + new Vector3(h, 0, h);
        var d = centre + new Vector3(-h, 0, h);
        k.Quad(a, b, c, d, Uv(a), Uv(b), Uv(c), Uv(d), Vector3.UnitY);
        Attach(parent, "Junction", k, mat);
    }

    private static void KerbLine(GameObject parent, Material mat, Vector3 start, float length)
    {
        var k = new KitMesh();
        // The box is given by its middle, so start is moved half the length along z. Kerbs can run
        // only along +Z.
        k.Box(start + new Vector3(0, 0, length * 0.5f), new Vector3(0.3f, 0.18f, length), 1f / WorldMaterials.RoadTextureMetres, Vector2.Zero);
        Attach(parent, "Kerb", k, mat);
    }

    private static void Attach(GameObject parent, string name, KitMesh k, Material mat)
    {
        var go = Child(parent, name);
        // Every call makes a new mesh, while the material stays the shared instance, so a later
        // change such as the night look reaches all its users.
        go.AddComponent<MeshFilter>().SharedMesh = k.ToMesh(name);
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
    }
}
