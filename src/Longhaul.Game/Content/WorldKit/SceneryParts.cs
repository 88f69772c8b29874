/*
 * Builds the basic shapes of props into a caller's KitMesh: flat panels, hashed window panes,
 * jittered ring blobs and icosahedron data, plus lamp objects in the scene. Window works out a
 * texture cell and hands the rectangle to Face, which turns a centre and a direction into four
 * corners. Blob draws its variation from the caller's generator by reference, so the order of
 * calls affects later shapes, while Window depends on just its seed and index.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>The shapes the props are made of.</summary>
public static partial class Scenery
{
    /// <summary>The u range of one swatch of an atlas, kept off its neighbours.</summary>
    internal static (float U0, float U1) Column(int index, int count) =>
        ((index + 0.1f) / count, (index + 0.9f) / count);

    /// <summary>A flat rectangle facing <paramref name="outward"/>; u runs to the viewer's right, v up.</summary>
    internal static void Face(KitMesh mesh, Vector3 centre, Vector3 outward, float halfWidth, float halfHeight, Vector2 uv0, Vector2 uv1)
    {
        var n = Vector3.Normalize(outward);
        // A normal within about 8 degrees of vertical is nearly parallel to UnitY and would make
        // the cross product collapse, so UnitZ stands in as the reference.
        var up = MathF.Abs(n.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(n, up));
        // Recomputed to be square to both axes, so a tilted panel stays a true rectangle; right
        // and n are perpendicular unit vectors, so no normalising is needed.
        up = Vector3.Cross(right, n);
        var rx = right * halfWidth;
        var uy = up * halfHeight;
        mesh.Quad(centre - rx - uy, centre + rx - uy, centre + rx + uy, centre - rx + uy, uv0, uv1, n);
    }

    /// <summary>One window pane: a cell of the window texture picked by the building's seed.</summary>
    private static void Window(KitMesh mesh, Vector3 centre, Vector3 outward, int seed, int index)
    {
        uint h = KitNoise.Hash(seed, index, 313);
        // The row uses the hash shifted by 8 bits so that it does not simply repeat the column; h
        // is unsigned, so neither index can be negative.
        int cx = (int)(h % KitTextures.WindowCells), cy = (int)((h >> 8) % KitTextures.WindowCells);
        // e pulls the rectangle in from the cell's edges so that filtering does not pick up the
        // neighbouring pane.
        const float e = 0.004f, c = 1f / KitTextures.WindowCells;
        Face(mesh, centre, outward, 0.55f, 0.65f, new Vector2(cx * c + e, cy * c + e), new Vector2((cx + 1) * c - e, (cy + 1) * c - e));
    }

    /// <summary>
    /// Takes UVs from corner positions, so quads that share a corner and a mapping function meet
    /// without a texture break.
    /// </summary>
    private static void QuadUv(KitMesh mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Func<Vector3, Vector2> uv) =>
        mesh.Quad(a, b, c, d, uv(a), uv(b), uv(c), uv(d), outward);

    /// <summary>
    /// A crown of rings (heights <paramref name="ys"/>: bottom point, rings, top point) of the given
    /// radii, jittered, closed by fans at both ends.
    /// </summary>
    private static void Blob(KitMesh mesh, ref KitRandom r, float[] ys, float[] radii, int sides, (float U0, float U1) column)
    {
        // ys must hold two more entries than radii, and at least one ring is needed. With 3 rings
        // and 6 sides the result is 36 triangles: 6 in each end fan and 24 between the rings.
        int rings = radii.Length;
        var pts = new Vector3[rings, sides + 1];
        float phase = r.Next() * MathF.Tau;
        for (int k = 0; k < rings; k++)
        {
            for (int i = 0; i < sides; i++)
            {
                float a = phase + MathF.Tau * i / sides;
                // A radius of 2 lands between 1.64 and 2.3. Reordering these random draws changes
                // the shape for a given seed.
                float rad = radii[k] * r.Range(0.82f, 1.15f);
                pts[k, i] = new Vector3(MathF.Sin(a) * rad, ys[k + 1] + r.Range(-0.25f, 0.25f), MathF.Cos(a) * rad);
            }
            // The extra column repeats the jittered first point exactly, closing the ring without
            // a gap while u still runs on to U1.
            pts[k, sides] = pts[k, 0];
        }
        var bottom = new Vector3(0, ys[0], 0);
        var top = new Vector3(0, ys[^1], 0);
        float mid = (ys[0] + ys[^1]) * 0.5f;
        // u stays within the swatch around the whole crown; v follows height, one texture height
        // per 4 units.
        Vector2 Uv(int i, Vector3 q) => new(column.U0 + (column.U1 - column.U0) * i / sides, q.Y * 0.25f);
        for (int i = 0; i < sides; i++)
        {
            var a = pts[0, i];
            var b = pts[0, i + 1];
            mesh.Triangle(bottom, a, b, Uv(i, bottom), Uv(i, a), Uv(i + 1, b), (a + b) * 0.5f - new Vector3(0, mid, 0));
            for (int k = 0; k + 1 < rings; k++)
            {
                var c = pts[k, i];
                var d = pts[k, i + 1];
                var e = pts[k + 1, i + 1];
                var f = pts[k + 1, i];
                // Points from the crown's centre, at height mid on the axis, to the middle of the
                // four corners; both triangles share it.
                var outward = (c + d + e + f) * 0.25f - new Vector3(0, mid, 0);
                mesh.Triangle(c, d, e, Uv(i, c), Uv(i + 1, d), Uv(i + 1, e), outward);
                mesh.Triangle(c, e, f, Uv(i, c), Uv(i + 1, e), Uv(i, f), outward);
            }
            var g = pts[rings - 1, i];
            var hh = pts[rings - 1, i + 1];
            // Adds the offsets of the edge's midpoint and of the tip from the centre, so the
            // direction leans upwards as well as out.
            mesh.Triangle(g, hh, top, Uv(i, g), Uv(i + 1, hh), Uv(i, top), (g + hh) * 0.5f + top - 2 * new Vector3(0, mid, 0));
        }
    }

    /// <summary>
    /// Twenty triangles as index triples into the array from Icosahedron; the order of its vertices
    /// must not change without these.
    /// </summary>
    private static readonly int[] IcoFaces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    private static Vector3[] Icosahedron()
    {
        // The golden ratio, about 1.618, makes the twelve points below equally spaced from their
        // neighbours; normalising then puts them on the unit sphere.
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    /// <summary>
    /// Depends on position alone, so faces sharing a vertex agree on its UV.
    /// </summary>
    private static Vector2 RockUv(Vector3 q) => new((q.X + q.Z) * 0.4f, q.Y * 0.4f);

    /// <summary>A downward lamp light on a child of <paramref name="parent"/>, registered to come on at night.</summary>
    private static Light AddLamp(WorldMaterials m, Transform parent, string name, Vector3 at, float range, float angle, float intensity)
    {
        // Position and rotation are local to the parent, so the lamp points straight down only
        // while the parent stands upright.
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        // Forward (+Z) turned to point straight down.
        go.Transform.LocalRotation = QuaternionUtil.Euler(90f, 0f, 0f);
        var light = go.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Range = range;
        light.SpotAngle = angle;
        light.Intensity = intensity;
        light.Color = new Color(1f, 0.84f, 0.6f);
        m.RegisterLamp(light);
        return light;
    }
}
