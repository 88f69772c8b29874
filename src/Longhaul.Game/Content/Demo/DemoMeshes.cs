/*
 * Builds the demo's three meshes in code, each from fresh lists of positions, normals, texture
 * coordinates and triangle indices that grow in step. Every vertex needs one entry in each of the
 * first three lists, because an index refers to all of them at once. The sphere and plane lay out
 * a grid of vertices row by row and then join neighbouring rows into two triangles a cell. All
 * three wind their triangles the same way, and each recalculates its bounds once the arrays are
 * set.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Demo;

/// <summary>Unit box, sphere and ground plane for the demo scene.</summary>
internal static class DemoMeshes
{
    /// <summary>A 1 m cube centred on its origin, flat-shaded, clockwise from outside.</summary>
    public static Mesh Box()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            // Index of this face's first corner. Faces share no vertices, since each needs its own
            // normal for hard edges, which makes 24 vertices for 12 triangles.
            int b = v.Count;
            var c = normal * 0.5f;
            v.Add(c - right * 0.5f - up * 0.5f); v.Add(c - right * 0.5f + up * 0.5f);
            v.Add(c + right * 0.5f + up * 0.5f); v.Add(c + right * 0.5f - up * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // Seen from outside, right × up points inwards in a left-handed frame, so the quads wind clockwise.
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var m = new Mesh { Name = "Box", Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A sphere of diameter 1 m.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        // Both counts must be at least 1, because they are divisors below. The defaults give 17
        // rows of 25 vertices, 425 in all.
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to segments inclusive, so the last column repeats the first one's position with
            // u = 1 instead of 0. Without it the texture would run backwards across the last
            // strip.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * 0.5f);
                n.Add(d);
                uv.Add(new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so b lies directly below a. In the first and
                // last ring one triangle of each cell has no area, as its row collapses into the
                // pole.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                t.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        }
        var m = new Mesh { Name = "Sphere", Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A flat square in the XZ plane facing up, divided into cells (for fog and lamp falloff).</summary>
    public static Mesh Plane(float size, int cells, float uvRepeat)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                v.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size));
                n.Add(Vector3.UnitY);
                uv.Add(new Vector2(x / (float)cells * uvRepeat, z / (float)cells * uvRepeat));
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // With 64 cells a row has 65 vertices, so the cell at x = 0, z = 1 gets a = 65 and
                // b = 130. As with the sphere, the cell count must be at least 1.
                int a = z * (cells + 1) + x, b = a + cells + 1;
                // Clockwise seen from above (+Y) in a left-handed frame.
                t.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        }
        var m = new Mesh { Name = "Plane", Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
