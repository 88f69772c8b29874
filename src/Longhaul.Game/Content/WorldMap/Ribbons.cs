using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;

namespace Longhaul.Game.Content.WorldMap;

/// <summary>Meshes laid along centre lines and over the ground, and a deterministic hash for placing things.</summary>
public static class Ribbons
{
    /// <summary>
    /// A strip from <paramref name="left"/> to <paramref name="right"/> metres across the line (right of the
    /// line's direction positive), following the ground plus a lift that runs from the inner to the outer edge.
    /// Road uv: u 0..1 across, v metres along / road repeat; ground uv: world metres / ground repeat.
    /// </summary>
    public static Mesh Strip(string name, IReadOnlyList<Vector3> line, float left, float right, float liftLeft, float liftRight, bool roadUv, int step = 2, float startAlong = 0f)
    {
        var idx = new List<int>();
        for (int i = 0; i < line.Count; i += step) idx.Add(i);
        if (idx[^1] != line.Count - 1) idx.Add(line.Count - 1);
        int n = idx.Count;
        var v = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        // Pieces of one road carry on its metres, so the dashes run on across their joins.
        float along = startAlong;
        for (int k = 0; k < n; k++)
        {
            int i = idx[k];
            if (k > 0) along += Vector3.Distance(line[idx[k - 1]], line[i]);
            var r = RightAt(line, i);
            var a = line[i] + r * left;
            var b = line[i] + r * right;
            a.Y = MapDescription.Height(a.X, a.Z) + liftLeft;
            b.Y = MapDescription.Height(b.X, b.Z) + liftRight;
            v[2 * k] = a;
            v[2 * k + 1] = b;
            if (roadUv)
            {
                uv[2 * k] = new Vector2(0, along / WorldMaterials.RoadTextureMetres);
                uv[2 * k + 1] = new Vector2(1, along / WorldMaterials.RoadTextureMetres);
            }
            else
            {
                uv[2 * k] = new Vector2(a.X, a.Z) / WorldMaterials.GroundTextureMetres;
                uv[2 * k + 1] = new Vector2(b.X, b.Z) / WorldMaterials.GroundTextureMetres;
            }
        }
        var tris = new int[(n - 1) * 6];
        for (int k = 0; k < n - 1; k++)
        {
            int a = 2 * k;
            tris[6 * k] = a;
            tris[6 * k + 1] = a + 2;
            tris[6 * k + 2] = a + 1;
            tris[6 * k + 3] = a + 1;
            tris[6 * k + 4] = a + 2;
            tris[6 * k + 5] = a + 3;
        }
        var mesh = new Mesh { Name = name, Vertices = v, Uv = uv, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public static Vector3 RightAt(IReadOnlyList<Vector3> line, int i)
    {
        var a = line[Math.Max(0, i - 1)];
        var b = line[Math.Min(line.Count - 1, i + 1)];
        var t = b - a;
        t.Y = 0;
        if (t.LengthSquared() < 1e-8f) return Vector3.UnitX;
        t = Vector3.Normalize(t);
        return new Vector3(t.Z, 0, -t.X);
    }

    /// <summary>A flat disc (a plaza) at a height, uv in world metres over the given repeat.</summary>
    public static Mesh Disc(string name, Vector3 centre, float radius, float repeat, int segments = 24)
    {
        var v = new Vector3[segments + 1];
        var uv = new Vector2[segments + 1];
        v[0] = centre;
        uv[0] = new Vector2(centre.X, centre.Z) / repeat;
        var tris = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            v[i + 1] = centre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            uv[i + 1] = new Vector2(v[i + 1].X, v[i + 1].Z) / repeat;
            tris[3 * i] = 0;
            tris[3 * i + 1] = 1 + (i + 1) % segments;
            tris[3 * i + 2] = 1 + i;
        }
        var mesh = new Mesh { Name = name, Vertices = v, Uv = uv, Triangles = tris };
        mesh.RecalculateNormals();
        FixUp(mesh);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat rectangle on the ground's plane at a height (yards), turned by a yaw, uv in world metres.</summary>
    public static Mesh Slab(string name, Vector3 centre, Vector3 right, Vector3 fwd, float width, float depth, float repeat)
    {
        var hw = right * (width * 0.5f);
        var hd = fwd * (depth * 0.5f);
        var v = new[] { centre - hw - hd, centre + hw - hd, centre + hw + hd, centre - hw + hd };
        var uv = new Vector2[4];
        for (int i = 0; i < 4; i++) uv[i] = new Vector2(v[i].X, v[i].Z) / repeat;
        var mesh = new Mesh { Name = name, Vertices = v, Uv = uv, Triangles = [0, 2, 1, 0, 3, 2] };
        mesh.RecalculateNormals();
        FixUp(mesh);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A patch of ground (a field, a yard's surround) as a grid following the hills.</summary>
    public static Mesh GroundPatch(string name, Vector3 centre, Vector3 right, Vector3 fwd, float width, float depth, float lift, int cells, float repeat)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                var p = centre + right * ((i / (float)cells - 0.5f) * width) + fwd * ((j / (float)cells - 0.5f) * depth);
                p.Y = MapDescription.Height(p.X, p.Z) + lift;
                v[j * n + i] = p;
                uv[j * n + i] = new Vector2(p.X, p.Z) / repeat;
            }
        }
        var tris = new int[cells * cells * 6];
        int t = 0;
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                int a = j * n + i;
                tris[t++] = a;
                tris[t++] = a + n;
                tris[t++] = a + 1;
                tris[t++] = a + 1;
                tris[t++] = a + n;
                tris[t++] = a + n + 1;
            }
        }
        var mesh = new Mesh { Name = name, Vertices = v, Uv = uv, Triangles = tris };
        mesh.RecalculateNormals();
        FixUp(mesh);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Turns a ground mesh's winding so its faces look up, whichever way it was laid out.</summary>
    private static void FixUp(Mesh m)
    {
        var n = m.Normals;
        if (n.Length == 0) return;
        float sum = 0;
        foreach (var x in n) sum += x.Y;
        if (sum >= 0) return;
        var t = m.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        m.Triangles = t;
        m.RecalculateNormals();
    }

    /// <summary>
    /// A new child object drawing a mesh with one material. Ground, roads and tunnel linings cast no
    /// shadow (nothing stands under them), which keeps them out of the shadow pass.
    /// </summary>
    public static GameObject Draw(Transform parent, string name, Mesh mesh, Material material, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCasting = ShadowCastingMode.Off;
        return go;
    }

    /// <summary>A number in [0, 1) from a few integers: the same map every run, without a random generator.</summary>
    public static float Hash(int a, int b, int c = 0)
    {
        unchecked
        {
            uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u ^ (uint)c * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}
