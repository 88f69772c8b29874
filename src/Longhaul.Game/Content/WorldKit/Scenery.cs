using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// The world's props, one call each, made by code. Every prop is a new object with its origin on
/// the ground at its foot, facing +Z; the caller places it and merges a section's props per material.
/// </summary>
/// <remarks>
/// Each prop is one child per material (named after it) under the returned object, all drawing with
/// the kit's shared materials, so a section of hundreds of props merges into a few meshes. Props
/// are low-poly: a house is a few dozen triangles. Lamps register their lights with the materials,
/// which switch them on at night.
/// </remarks>
public static partial class Scenery
{
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>A house: size is width (x), wall height to the eaves (y) and depth (z); a gable roof rises above, the door faces +Z.</summary>
    public static GameObject House(WorldMaterials m, Vector3 size, int seed) =>
        m.Meshes.Prop(m, new PropKey("House", size, 0f, seed), "House", "Buildings", () => HouseParts(m, size, seed));

    private static KitParts HouseParts(WorldMaterials m, Vector3 size, int seed)
    {
        var r = new KitRandom(seed);
        var p = new KitParts();
        float w = MathF.Max(size.X, 3f), h = MathF.Max(size.Y, 2.5f), d = MathF.Max(size.Z, 3f);
        var wall = Column(r.Int(KitTextures.WallSwatches), KitTextures.WallSwatches);
        p[m.Wall].Box(Vector3.Zero, new Vector3(w, h, d), 0.25f, Vector2.Zero, top: false, column: wall);

        // A gable roof with its ridge along x, a little overhang all round.
        float pitch = r.Range(24f, 40f) * MathF.PI / 180f;
        float o = 0.3f, rise = (d * 0.5f + o) * MathF.Tan(pitch);
        float y0 = h - o * MathF.Tan(pitch);
        var roof = Column(r.Int(KitTextures.RoofSwatches), KitTextures.RoofSwatches);
        float slope = MathF.Sqrt(rise * rise + (d * 0.5f + o) * (d * 0.5f + o));
        var ridgeL = new Vector3(-w * 0.5f - o, h + (d * 0.5f) * MathF.Tan(pitch), 0);
        var ridgeR = new Vector3(w * 0.5f + o, ridgeL.Y, 0);
        var roofMesh = p[m.Roof];
        roofMesh.Quad(new Vector3(-w * 0.5f - o, y0, d * 0.5f + o), new Vector3(w * 0.5f + o, y0, d * 0.5f + o), ridgeR, ridgeL,
            new Vector2(roof.U0, 0), new Vector2(roof.U1, 0), new Vector2(roof.U1, slope * 0.25f), new Vector2(roof.U0, slope * 0.25f), new Vector3(0, 1, 1));
        roofMesh.Quad(new Vector3(w * 0.5f + o, y0, -d * 0.5f - o), new Vector3(-w * 0.5f - o, y0, -d * 0.5f - o), ridgeL, ridgeR,
            new Vector2(roof.U0, 0), new Vector2(roof.U1, 0), new Vector2(roof.U1, slope * 0.25f), new Vector2(roof.U0, slope * 0.25f), new Vector3(0, 1, -1));
        // Gable ends in the wall's colour.
        float top = h + d * 0.5f * MathF.Tan(pitch);
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = sx * w * 0.5f;
            p[m.Wall].Triangle(new Vector3(x, h, -d * 0.5f), new Vector3(x, h, d * 0.5f), new Vector3(x, top, 0),
                new Vector2(wall.U0, h * 0.25f), new Vector2(wall.U1, h * 0.25f), new Vector2((wall.U0 + wall.U1) * 0.5f, top * 0.25f), new Vector3(sx, 0, 0));
        }

        // Windows floor by floor; the front's middle opening on the ground floor is the door.
        int floors = Math.Max(1, (int)MathF.Round(h / 2.8f));
        float floorH = h / floors;
        var win = p[m.Windows];
        int index = 0;
        int frontBays = Math.Max(1, (int)(w / 2.6f)), sideBays = Math.Max(1, (int)(d / 3.2f));
        int door = frontBays / 2;
        for (int f = 0; f < floors; f++)
        {
            float cy = f * floorH + floorH * 0.55f;
            for (int b = 0; b < frontBays; b++)
            {
                float x = -w * 0.5f + (b + 0.5f) * w / frontBays;
                if (f == 0 && b == door)
                {
                    var doorUv = Column(KitTextures.TrimDark, KitTextures.TrimSwatches);
                    Face(p[m.Trim], new Vector3(x, 1.05f, d * 0.5f + 0.03f), Vector3.UnitZ, 0.5f, 1.05f, new Vector2(doorUv.U0, 0.1f), new Vector2(doorUv.U1, 0.9f));
                    continue;
                }
                Window(win, new Vector3(x, cy, d * 0.5f + 0.03f), Vector3.UnitZ, seed, index++);
                Window(win, new Vector3(x, cy, -d * 0.5f - 0.03f), -Vector3.UnitZ, seed, index++);
            }
            for (int b = 0; b < sideBays; b++)
            {
                float z = -d * 0.5f + (b + 0.5f) * d / sideBays;
                Window(win, new Vector3(w * 0.5f + 0.03f, cy, z), Vector3.UnitX, seed, index++);
                Window(win, new Vector3(-w * 0.5f - 0.03f, cy, z), -Vector3.UnitX, seed, index++);
            }
        }
        return p;
    }

    /// <summary>A warehouse: size is width (x), wall height (y) and depth (z); roller doors face +Z.</summary>
    public static GameObject Warehouse(WorldMaterials m, Vector3 size, int seed) =>
        m.Meshes.Prop(m, new PropKey("Warehouse", size, 0f, seed), "Warehouse", "Buildings", () => WarehouseParts(m, size, seed));

    private static KitParts WarehouseParts(WorldMaterials m, Vector3 size, int seed)
    {
        var r = new KitRandom(seed);
        var p = new KitParts();
        float w = MathF.Max(size.X, 6f), h = MathF.Max(size.Y, 4f), d = MathF.Max(size.Z, 6f);
        p[m.Concrete].Box(Vector3.Zero, new Vector3(w, h, d), 0.25f, Vector2.Zero, top: false);
        // A shallow metal roof with its ridge along z, and concrete gables front and back.
        float rise = w * 0.5f * 0.14f;
        var metal = p[m.Metal];
        metal.Quad(new Vector3(-w * 0.5f - 0.2f, h, -d * 0.5f - 0.2f), new Vector3(0, h + rise, -d * 0.5f - 0.2f), new Vector3(0, h + rise, d * 0.5f + 0.2f), new Vector3(-w * 0.5f - 0.2f, h, d * 0.5f + 0.2f),
            Vector2.Zero, new Vector2(d * 0.25f, w * 0.125f), new Vector3(-0.14f, 1, 0));
        metal.Quad(new Vector3(w * 0.5f + 0.2f, h, -d * 0.5f - 0.2f), new Vector3(0, h + rise, -d * 0.5f - 0.2f), new Vector3(0, h + rise, d * 0.5f + 0.2f), new Vector3(w * 0.5f + 0.2f, h, d * 0.5f + 0.2f),
            Vector2.Zero, new Vector2(d * 0.25f, w * 0.125f), new Vector3(0.14f, 1, 0));
        foreach (float sz in new[] { -1f, 1f })
        {
            float z = sz * d * 0.5f;
            p[m.Concrete].Triangle(new Vector3(-w * 0.5f, h, z), new Vector3(w * 0.5f, h, z), new Vector3(0, h + rise, z),
                new Vector2(0, h * 0.25f), new Vector2(w * 0.25f, h * 0.25f), new Vector2(w * 0.125f, (h + rise) * 0.25f), new Vector3(0, 0, sz));
        }
        // Roller doors on the front, a band in the company's colour above them, high windows down the sides.
        int doors = Math.Max(1, (int)(w / 7f));
        float doorH = MathF.Min(4.5f, h - 1.2f);
        var doorUv = Column(KitTextures.TrimDoor, KitTextures.TrimSwatches);
        for (int i = 0; i < doors; i++)
        {
            float x = -w * 0.5f + (i + 0.5f) * w / doors;
            Face(p[m.Trim], new Vector3(x, doorH * 0.5f, d * 0.5f + 0.04f), Vector3.UnitZ, 1.9f, doorH * 0.5f, new Vector2(doorUv.U0, 0), new Vector2(doorUv.U1, doorH * 0.25f));
        }
        int[] bands = { KitTextures.TrimRed, KitTextures.TrimBlue, KitTextures.TrimGreen, KitTextures.TrimOrange, KitTextures.TrimYellow };
        var band = Column(bands[r.Int(bands.Length)], KitTextures.TrimSwatches);
        Face(p[m.Trim], new Vector3(0, h - 0.45f, d * 0.5f + 0.04f), Vector3.UnitZ, w * 0.5f, 0.35f, new Vector2(band.U0, 0), new Vector2(band.U1, 0.2f));
        int cells = Math.Max(1, (int)(d / 3f));
        int row = r.Int(KitTextures.WindowCells);
        foreach (float sx in new[] { -1f, 1f })
        {
            var uv0 = new Vector2(0.002f, row / (float)KitTextures.WindowCells + 0.01f);
            var uv1 = new Vector2(cells / (float)KitTextures.WindowCells - 0.002f, (row + 0.5f) / KitTextures.WindowCells);
            Face(p[m.Windows], new Vector3(sx * (w * 0.5f + 0.04f), h - 1.3f, 0), new Vector3(sx, 0, 0), d * 0.42f, 0.45f, uv0, uv1);
        }
        return p;
    }

    /// <summary>A tall city building for a skyline; windows light at night. Size is width, full height (mast aside) and depth.</summary>
    public static GameObject Tower(WorldMaterials m, Vector3 size, int seed) =>
        m.Meshes.Prop(m, new PropKey("Tower", size, 0f, seed), "Tower", "Buildings", () => TowerParts(m, size, seed));

    private static KitParts TowerParts(WorldMaterials m, Vector3 size, int seed)
    {
        var r = new KitRandom(seed);
        var p = new KitParts();
        float w = MathF.Max(size.X, 6f), h = MathF.Max(size.Y, 12f), d = MathF.Max(size.Z, 6f);
        const float cell = 3.2f, plinth = 1.2f, crown = 1.4f;
        float k = 1f / (cell * KitTextures.WindowCells);
        bool setback = r.Next() < 0.55f && h > 30f;
        float lower = setback ? h * r.Range(0.6f, 0.78f) : h;
        var origin = new Vector2(r.Int(KitTextures.WindowCells), r.Int(KitTextures.WindowCells)) / KitTextures.WindowCells;
        var glass = r.Next() < 0.45f ? m.Facade : m.Windows;
        p[m.Concrete].Box(Vector3.Zero, new Vector3(w + 0.3f, plinth, d + 0.3f), 0.25f, Vector2.Zero, top: false);
        p[glass].Box(new Vector3(0, plinth, 0), new Vector3(w, lower - plinth - crown, d), k, origin, top: false);
        p[m.Concrete].Box(new Vector3(0, lower - crown, 0), new Vector3(w + 0.2f, crown, d + 0.2f), 0.25f, Vector2.Zero, top: true);
        float roofTop = lower;
        if (setback)
        {
            float sw = w * r.Range(0.55f, 0.75f), sd = d * r.Range(0.55f, 0.75f);
            p[glass].Box(new Vector3(0, lower, 0), new Vector3(sw, h - lower - crown, sd), k, origin + new Vector2(0.25f, 0.5f), top: false);
            p[m.Concrete].Box(new Vector3(0, h - crown, 0), new Vector3(sw + 0.2f, crown, sd + 0.2f), 0.25f, Vector2.Zero, top: true);
            roofTop = h;
            w = sw;
            d = sd;
        }
        // A pyramid cap on some; a plant room on the others' roofs, with a mast on some of those.
        float crownStyle = r.Next();
        if (crownStyle >= 0.3f) p[m.Metal].Box(new Vector3(r.Range(-0.2f, 0.2f) * w, roofTop, r.Range(-0.2f, 0.2f) * d), new Vector3(w * 0.35f, 2.2f, d * 0.3f), 0.5f, Vector2.Zero);
        if (crownStyle < 0.3f)
        {
            // A glazed pyramid cap: a landmark on the skyline.
            float ph = MathF.Min(w, d) * r.Range(0.35f, 0.6f);
            var apex = new Vector3(0, roofTop + ph, 0);
            var c0 = new Vector3(-w * 0.5f, roofTop, -d * 0.5f);
            var c1 = new Vector3(w * 0.5f, roofTop, -d * 0.5f);
            var c2 = new Vector3(w * 0.5f, roofTop, d * 0.5f);
            var c3 = new Vector3(-w * 0.5f, roofTop, d * 0.5f);
            var corners = new[] { c0, c1, c2, c3 };
            for (int i = 0; i < 4; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % 4];
                p[m.Metal].Triangle(a, b, apex, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 1), (a + b) * 0.5f - new Vector3(0, roofTop, 0) + Up * ph * 0.3f);
            }
        }
        else if (crownStyle < 0.65f)
        {
            p[m.Metal].Prism(new Vector3(w * 0.2f, roofTop, -d * 0.2f), 0.15f, 0.05f, r.Range(6f, 14f), 4, Vector2.Zero, new Vector2(1, 2));
        }
        return p;
    }

    /// <summary>Lamp post height and how far its arm reaches out along +Z (over the road).</summary>
    public const float LampHeight = 8f, LampReach = 2.2f;

    /// <summary>A street lamp whose light is on at night only; its arm reaches out along +Z.</summary>
    public static GameObject StreetLamp(WorldMaterials m)
    {
        if (!m.SharedProps.TryGetValue("StreetLamp", out var baked)) m.SharedProps["StreetLamp"] = baked = StreetLampParts(m).Bake("StreetLamp");
        var go = KitParts.Emit("StreetLamp", baked, "Props");
        AddLamp(m, go.Transform, "Light", new Vector3(0, LampHeight - 0.4f, LampReach), 14f, 125f, 3.2f);
        return go;
    }

    private static KitParts StreetLampParts(WorldMaterials m)
    {
        var p = new KitParts();
        var metal = p[m.Metal];
        p[m.Concrete].Box(Vector3.Zero, new Vector3(0.45f, 0.5f, 0.45f), 0.5f, Vector2.Zero);
        metal.Prism(new Vector3(0, 0.5f, 0), 0.11f, 0.075f, LampHeight - 0.5f, 6, Vector2.Zero, new Vector2(1, 2));
        metal.Box(new Vector3(0, LampHeight - 0.18f, LampReach * 0.5f), new Vector3(0.08f, 0.1f, LampReach), 0.5f, Vector2.Zero);
        metal.Box(new Vector3(0, LampHeight - 0.3f, LampReach), new Vector3(0.36f, 0.16f, 0.75f), 0.5f, Vector2.Zero);
        // The glowing glass under the head.
        p[m.Lamp].Quad(new Vector3(-0.15f, LampHeight - 0.31f, LampReach - 0.32f), new Vector3(0.15f, LampHeight - 0.31f, LampReach - 0.32f),
            new Vector3(0.15f, LampHeight - 0.31f, LampReach + 0.32f), new Vector3(-0.15f, LampHeight - 0.31f, LampReach + 0.32f), Vector2.Zero, Vector2.One, -Up);
        return p;
    }

    /// <summary>Width of a road sign's board; each line is this wide over the atlas line's aspect.</summary>
    public const float SignWidth = 4.2f, SignClearance = 2.2f;

    /// <summary>A road sign with one line per entry (for example "Quebec 320 km"), readable from +Z.</summary>
    public static GameObject RoadSign(WorldMaterials m, IReadOnlyList<string> lines)
    {
        var p = new KitParts();
        int n = Math.Max(1, lines.Count);
        float lineH = SignWidth / SignAtlas.LineAspect, margin = 0.14f;
        float boardH = n * lineH + 2 * margin;
        var green = Column(KitTextures.TrimGreen, KitTextures.TrimSwatches);
        p[m.Trim].Box(new Vector3(0, SignClearance, 0), new Vector3(SignWidth + 0.2f, boardH, 0.08f), 0.1f, Vector2.Zero, bottom: true, column: green);
        foreach (float sx in new[] { -1f, 1f })
        {
            p[m.Metal].Prism(new Vector3(sx * SignWidth * 0.33f, 0, -0.1f), 0.07f, 0.07f, SignClearance + boardH, 4, Vector2.Zero, new Vector2(1, 2), phase: MathF.PI / 4);
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var (mat, uv0, uv1) = m.Signs.Line(lines[i]);
            float cy = SignClearance + boardH - margin - (i + 0.5f) * lineH;
            Face(p[mat], new Vector3(0, cy, 0.045f), Vector3.UnitZ, SignWidth * 0.5f, lineH * 0.5f, uv0, uv1);
        }
        return p.Emit("RoadSign", "Props");
    }

    /// <summary>Rail height above the ground and the spacing of its posts (metres).</summary>
    public const float RailHeight = 0.75f, RailPostSpacing = 4f;

    /// <summary>
    /// A guard rail along a polyline of ground points (world space); the object sits at the world
    /// origin. The posts stand on the right of the direction the points run in.
    /// </summary>
    public static GameObject GuardRail(WorldMaterials m, IReadOnlyList<Vector3> points)
    {
        var p = new KitParts();
        var metal = p[m.Metal];
        float along = 0f, nextPost = 0f;
        const float beam = 0.32f;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var flat = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            float len = (b - a).Length();
            if (flat.LengthSquared() < 1e-6f) continue;
            var side = Vector3.Normalize(new Vector3(-flat.Z, 0, flat.X));
            var lo = Up * (RailHeight - beam);
            var hi = Up * RailHeight;
            float u0 = along / 4f, u1 = (along + len) / 4f;
            // Both faces of the beam and its top edge; seen from either carriageway.
            var t = side * 0.03f;
            metal.Quad(a + lo + t, b + lo + t, b + hi + t, a + hi + t, new Vector2(u0, 0), new Vector2(u1, 1), side);
            metal.Quad(a + lo - t, b + lo - t, b + hi - t, a + hi - t, new Vector2(u0, 0), new Vector2(u1, 1), -side);
            metal.Quad(a + hi - t, b + hi - t, b + hi + t, a + hi + t, new Vector2(u0, 0), new Vector2(u1, 0.1f), Up);
            while (nextPost <= along + len)
            {
                var at = Vector3.Lerp(a, b, (nextPost - along) / len) - side * 0.12f;
                metal.Box(at, new Vector3(0.12f, RailHeight - 0.05f, 0.12f), 0.5f, Vector2.Zero, top: false);
                nextPost += RailPostSpacing;
            }
            along += len;
        }
        return p.Emit("GuardRail", "Props");
    }

    /// <summary>A tree of one of three kinds (fir, broadleaf, poplar) and one of a few tints, by seed; 4 to 13 m tall.</summary>
    public static GameObject Tree(WorldMaterials m, int seed) =>
        m.Meshes.Prop(m, new PropKey("Tree", default, 0f, seed), "Tree", "Tree", () => TreeParts(m, seed));

    private static KitParts TreeParts(WorldMaterials m, int seed)
    {
        var r = new KitRandom(seed);
        var p = new KitParts();
        int kind = r.Int(3);
        float s = r.Range(0.8f, 1.3f);
        switch (kind)
        {
            case 0:
            {
                // A fir: two stacked cones of needles.
                var leaf = Column(0, KitTextures.FoliageSwatches);
                p[m.Bark].Prism(Vector3.Zero, 0.22f * s, 0.14f * s, 2.2f * s, 4, Vector2.Zero, new Vector2(1, 1));
                p[m.Foliage].Prism(new Vector3(0, 1.4f * s, 0), 2.3f * s, 0f, 5.4f * s, 7, new Vector2(leaf.U0, 0), new Vector2(leaf.U1, 1.2f), phase: r.Next());
                p[m.Foliage].Prism(new Vector3(0, 4.4f * s, 0), 1.65f * s, 0f, 5.2f * s, 7, new Vector2(leaf.U0, 0), new Vector2(leaf.U1, 1.2f), phase: r.Next());
                break;
            }
            case 1:
            {
                // A broadleaf: a lumpy crown on a short trunk.
                var leaf = Column(1 + r.Int(2), KitTextures.FoliageSwatches);
                p[m.Bark].Prism(Vector3.Zero, 0.25f * s, 0.18f * s, 3.4f * s, 5, Vector2.Zero, new Vector2(1, 1));
                Blob(p[m.Foliage], ref r, new[] { 2.8f * s, 5.0f * s, 6.9f * s, 8.2f * s }, new[] { 1.7f * s, 2.9f * s, 2.2f * s }, 6, leaf);
                break;
            }
            default:
            {
                // A poplar: tall and narrow.
                var leaf = Column(2 + r.Int(2), KitTextures.FoliageSwatches);
                p[m.Bark].Prism(Vector3.Zero, 0.18f * s, 0.12f * s, 2.6f * s, 4, Vector2.Zero, new Vector2(1, 1));
                Blob(p[m.Foliage], ref r, new[] { 2.2f * s, 6.0f * s, 10.5f * s }, new[] { 1.0f * s, 1.45f * s }, 5, leaf);
                break;
            }
        }
        return p;
    }

    /// <summary>A boulder about <paramref name="size"/> across and 0.6 of that high, a little sunk into the ground.</summary>
    public static GameObject Rock(WorldMaterials m, float size, int seed) =>
        m.Meshes.Prop(m, new PropKey("Rock", default, size, seed), "Rock", "Props", () => RockParts(m, size, seed));

    private static KitParts RockParts(WorldMaterials m, float size, int seed)
    {
        var r = new KitRandom(seed);
        var p = new KitParts();
        var v = Icosahedron();
        var scale = new Vector3(size * 0.5f, size * 0.3f, size * 0.5f) * 1f;
        for (int i = 0; i < v.Length; i++) v[i] = v[i] * scale * r.Range(0.75f, 1.2f);
        float minY = float.MaxValue;
        foreach (var q in v) minY = MathF.Min(minY, q.Y);
        // Sunk a little into the ground so it never floats on a slope.
        float lift = -minY - size * 0.015f;
        for (int i = 0; i < v.Length; i++) v[i].Y += lift;
        var centre = Vector3.Zero;
        foreach (var q in v) centre += q;
        centre /= v.Length;
        var mesh = p[m.Rock];
        for (int f = 0; f < IcoFaces.Length; f += 3)
        {
            var a = v[IcoFaces[f]];
            var b = v[IcoFaces[f + 1]];
            var c = v[IcoFaces[f + 2]];
            mesh.Triangle(a, b, c, RockUv(a), RockUv(b), RockUv(c), (a + b + c) / 3f - centre);
        }
        return p;
    }

    /// <summary>A mountain for the horizon, of the given base radius and height.</summary>
    public static GameObject Mountain(WorldMaterials m, float radius, float height, int seed) =>
        m.Meshes.Prop(m, new PropKey("Mountain", new Vector3(radius, height, 0f), 0f, seed), "Mountain", "FarPlane", () => MountainParts(m, radius, height, seed));

    private static KitParts MountainParts(WorldMaterials m, float radius, float height, int seed)
    {
        var r = new KitRandom(seed);
        var p = new KitParts();
        const int sides = 12;
        // Rings from the foot (a little under the ground) to near the top, each one jittered.
        float[] ys = { -0.02f * height, r.Range(0.35f, 0.5f) * height, r.Range(0.75f, 0.85f) * height };
        float[] rs = { radius, r.Range(0.45f, 0.6f) * radius, r.Range(0.14f, 0.24f) * radius };
        var rings = new Vector3[ys.Length, sides + 1];
        var shift = new Vector2(r.Range(-0.15f, 0.15f), r.Range(-0.15f, 0.15f)) * radius;
        for (int k = 0; k < ys.Length; k++)
        {
            float lean = k / (float)ys.Length;
            for (int i = 0; i <= sides; i++)
            {
                int j = i % sides;
                float a = MathF.Tau * j / sides;
                float jit = k == 0 ? r.Range(0.9f, 1.1f) : r.Range(0.75f, 1.25f);
                if (i == sides) { rings[k, i] = rings[k, 0]; continue; }
                rings[k, i] = new Vector3(MathF.Sin(a) * rs[k] * jit + shift.X * lean, ys[k] * (k == 0 ? 1f : r.Range(0.9f, 1.1f)), MathF.Cos(a) * rs[k] * jit + shift.Y * lean);
            }
        }
        var peak = new Vector3(shift.X, height, shift.Y);
        var mesh = p[m.Mountain];
        for (int k = 0; k + 1 < ys.Length; k++)
        {
            for (int i = 0; i < sides; i++)
            {
                var a = rings[k, i];
                var b = rings[k, i + 1];
                var c = rings[k + 1, i + 1];
                var d = rings[k + 1, i];
                float u0 = i / (float)sides, u1 = (i + 1) / (float)sides;
                var outward = (a + b) * 0.5f - new Vector3(shift.X, a.Y, shift.Y);
                mesh.Triangle(a, b, c, new Vector2(u0, a.Y / height), new Vector2(u1, b.Y / height), new Vector2(u1, c.Y / height), outward + Up * (radius / height * 0.3f));
                mesh.Triangle(a, c, d, new Vector2(u0, a.Y / height), new Vector2(u1, c.Y / height), new Vector2(u0, d.Y / height), outward + Up * (radius / height * 0.3f));
            }
        }
        for (int i = 0; i < sides; i++)
        {
            var a = rings[ys.Length - 1, i];
            var b = rings[ys.Length - 1, i + 1];
            float u0 = i / (float)sides, u1 = (i + 1) / (float)sides;
            mesh.Triangle(a, b, peak, new Vector2(u0, a.Y / height), new Vector2(u1, b.Y / height), new Vector2((u0 + u1) * 0.5f, 0.999f), (a + b) * 0.5f - new Vector3(shift.X, 0, shift.Y) + Up * radius);
        }
        return p;
    }

    /// <summary>
    /// A fuel or repair station canopy with its lamps (a roof on pillars over the bay): size is width
    /// (x), height of the roof's top (y) and depth (z); its name board faces +Z.
    /// </summary>
    public static GameObject StationCanopy(WorldMaterials m, bool repair, Vector3 size)
    {
        var p = new KitParts();
        float w = MathF.Max(size.X, 4f), h = MathF.Max(size.Y, 4f), d = MathF.Max(size.Z, 4f);
        const float slab = 0.8f;
        var fascia = Column(repair ? KitTextures.TrimBlue : KitTextures.TrimRed, KitTextures.TrimSwatches);
        p[m.Trim].Box(new Vector3(0, h - slab, 0), new Vector3(w, slab, d), 0.25f, Vector2.Zero, top: false, column: fascia);
        p[m.Metal].Quad(new Vector3(-w * 0.5f, h, -d * 0.5f), new Vector3(w * 0.5f, h, -d * 0.5f), new Vector3(w * 0.5f, h, d * 0.5f), new Vector3(-w * 0.5f, h, d * 0.5f), Vector2.Zero, new Vector2(w * 0.25f, d * 0.25f), Up);
        p[m.Concrete].Quad(new Vector3(-w * 0.5f, h - slab, -d * 0.5f), new Vector3(w * 0.5f, h - slab, -d * 0.5f), new Vector3(w * 0.5f, h - slab, d * 0.5f), new Vector3(-w * 0.5f, h - slab, d * 0.5f), Vector2.Zero, new Vector2(w * 0.25f, d * 0.25f), -Up);
        // The name along the front of the roof.
        var (signMat, uv0, uv1) = m.Signs.Line(repair ? "REPAIR" : "FUEL", centred: true);
        float signW = MathF.Min(w * 0.5f, slab * 0.8f * SignAtlas.LineAspect);
        Face(p[signMat], new Vector3(0, h - slab * 0.5f, d * 0.5f + 0.03f), Vector3.UnitZ, signW * 0.5f, signW / SignAtlas.LineAspect * 0.5f, uv0, uv1);

        // Pillars at the corners (and between them on long canopies), lamp panels under the roof.
        int across = w > 16f ? 3 : 2;
        for (int i = 0; i < across; i++)
        {
            float x = across == 1 ? 0 : -w * 0.5f + 0.8f + i * (w - 1.6f) / (across - 1);
            foreach (float sz in new[] { -1f, 1f })
            {
                p[m.Metal].Box(new Vector3(x, 0, sz * (d * 0.5f - 0.8f)), new Vector3(0.4f, h - slab, 0.4f), 0.5f, Vector2.Zero, top: false);
            }
        }
        foreach (float sx in new[] { -0.25f, 0.25f })
        {
            float pw = MathF.Min(2f, w * 0.2f), pd = MathF.Min(1f, d * 0.2f), y = h - slab - 0.02f;
            p[m.Lamp].Quad(new Vector3(sx * w - pw * 0.5f, y, -pd * 0.5f), new Vector3(sx * w + pw * 0.5f, y, -pd * 0.5f),
                new Vector3(sx * w + pw * 0.5f, y, pd * 0.5f), new Vector3(sx * w - pw * 0.5f, y, pd * 0.5f), Vector2.Zero, Vector2.One, -Up);
        }

        // Pump islands under a fuel canopy; lift posts under a repair one.
        for (int i = 0; i < 2; i++)
        {
            float x = (i - 0.5f) * w * 0.45f;
            if (repair)
            {
                var yellow = Column(KitTextures.TrimYellow, KitTextures.TrimSwatches);
                p[m.Trim].Box(new Vector3(x, 0, -1.6f), new Vector3(0.5f, 2.4f, 0.5f), 0.25f, Vector2.Zero, column: yellow);
                p[m.Trim].Box(new Vector3(x, 0, 1.6f), new Vector3(0.5f, 2.4f, 0.5f), 0.25f, Vector2.Zero, column: yellow);
            }
            else
            {
                var white = Column(KitTextures.TrimWhite, KitTextures.TrimSwatches);
                p[m.Concrete].Box(new Vector3(x, 0, 0), new Vector3(1f, 0.2f, MathF.Min(4f, d * 0.5f)), 0.25f, Vector2.Zero);
                p[m.Trim].Box(new Vector3(x, 0.2f, 0), new Vector3(0.6f, 1.8f, 0.9f), 0.25f, Vector2.Zero, column: white);
            }
        }
        var go = p.Emit(repair ? "RepairCanopy" : "FuelCanopy", "Buildings");
        foreach (float sx in new[] { -0.25f, 0.25f })
        {
            AddLamp(m, go.Transform, "Light", new Vector3(sx * w, h - slab - 0.15f, 0), h + 6f, 130f, 1.6f);
        }
        return go;
    }

    /// <summary>A tunnel's portal facing +Z, sized to the carriageway width; the tube runs off along −Z from z = −1.4.</summary>
    public static GameObject TunnelPortal(WorldMaterials m, float roadWidth) =>
        m.Meshes.Prop(m, new PropKey("TunnelPortal", default, roadWidth, 0), "TunnelPortal", "Buildings", () => TunnelPortalParts(m, roadWidth));

    private static KitParts TunnelPortalParts(WorldMaterials m, float roadWidth)
    {
        var p = new KitParts();
        var c = p[m.Tunnel];
        float ow = MathF.Max(roadWidth, 4f) + 1f, half = ow * 0.5f;
        float wallH = 4.6f, archRise = MathF.Min(2.6f, half * 0.45f);
        float outer = half + 4f, top = wallH + archRise + 2.2f, depth = 1.4f;
        const int arch = 8;
        Vector2 Uv(Vector3 q) => new(q.X * 0.25f, q.Y * 0.25f);
        // The opening's outline, left wall top over the arch to the right wall top.
        var edge = new Vector3[arch + 1];
        for (int i = 0; i <= arch; i++)
        {
            float t = i / (float)arch, a = MathF.PI * (1f - t);
            edge[i] = new Vector3(MathF.Cos(a) * half, wallH + MathF.Sin(a) * archRise, 0);
        }
        var fwd = Vector3.UnitZ;
        // Front face: two piers and strips above the arch.
        QuadUv(c, new Vector3(-outer, 0, 0), new Vector3(-half, 0, 0), new Vector3(-half, top, 0), new Vector3(-outer, top, 0), fwd, Uv);
        QuadUv(c, new Vector3(half, 0, 0), new Vector3(outer, 0, 0), new Vector3(outer, top, 0), new Vector3(half, top, 0), fwd, Uv);
        for (int i = 0; i < arch; i++)
        {
            var a = edge[i];
            var b = edge[i + 1];
            QuadUv(c, a, b, new Vector3(b.X, top, 0), new Vector3(a.X, top, 0), fwd, Uv);
        }
        // The reveal: walls and arch through the portal's depth, facing in.
        var back = new Vector3(0, 0, -depth);
        QuadUv(c, new Vector3(-half, 0, 0), new Vector3(-half, 0, -depth), new Vector3(-half, wallH, -depth), new Vector3(-half, wallH, 0), Vector3.UnitX, Uv);
        QuadUv(c, new Vector3(half, 0, 0), new Vector3(half, 0, -depth), new Vector3(half, wallH, -depth), new Vector3(half, wallH, 0), -Vector3.UnitX, Uv);
        for (int i = 0; i < arch; i++)
        {
            var a = edge[i];
            var b = edge[i + 1];
            var mid = (a + b) * 0.5f;
            QuadUv(c, a, b, b + back, a + back, new Vector3(0, wallH, 0) - mid, q => new Vector2(q.X * 0.25f, q.Z * 0.25f));
        }
        // The coping on top and the wall's ends.
        QuadUv(c, new Vector3(-outer, top, 0), new Vector3(outer, top, 0), new Vector3(outer, top, -depth), new Vector3(-outer, top, -depth), Up, q => new Vector2(q.X * 0.25f, q.Z * 0.25f));
        foreach (float sx in new[] { -1f, 1f })
        {
            QuadUv(c, new Vector3(sx * outer, 0, 0), new Vector3(sx * outer, 0, -depth), new Vector3(sx * outer, top, -depth), new Vector3(sx * outer, top, 0), new Vector3(sx, 0, 0), q => new Vector2(q.Z * 0.25f, q.Y * 0.25f));
            // A wing wall stepping down and out towards the road.
            var w0 = new Vector3(sx * (outer - 0.6f), 0, 0);
            var w1 = new Vector3(sx * (outer + 3.5f), 0, 5f);
            float wh = top * 0.55f;
            var face = Vector3.Normalize(new Vector3(-sx * 5f, 0, 4.1f)) * 0.3f;
            QuadUv(c, w0 + face, w1 + face, w1 + face + Up * 1.2f, w0 + face + Up * wh, face, Uv);
            QuadUv(c, w0 - face, w1 - face, w1 - face + Up * 1.2f, w0 - face + Up * wh, -face, Uv);
            QuadUv(c, w0 + face + Up * wh, w1 + face + Up * 1.2f, w1 - face + Up * 1.2f, w0 - face + Up * wh, Up, q => new Vector2(q.X * 0.25f, q.Z * 0.25f));
        }
        return p;
    }
}
