using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// Flat-shaded geometry of one material with texture coordinates given by the caller (atlas cells,
/// window grids, metres along a rail). Faces are turned to face the outward hint, clockwise seen
/// from the front as the engine draws them.
/// </summary>
internal sealed class KitMesh
{
    private readonly List<Vector3> positions = new(64);
    private readonly List<Vector3> normals = new(64);
    private readonly List<Vector2> uvs = new(64);
    private readonly List<int> indices = new(96);

    public int TriangleCount => indices.Count / 3;
    public bool IsEmpty => indices.Count == 0;

    /// <summary>Applied to every point added (row-vector: out = p * Transform).</summary>
    public Matrix4x4 Transform = Matrix4x4.Identity;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        outward = Vector3.TransformNormal(outward, Transform);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i = positions.Count;
        Add(a, n, ua);
        Add(b, n, ub);
        Add(c, n, uc);
        indices.Add(i);
        indices.Add(i + 1);
        indices.Add(i + 2);
    }

    /// <summary>A planar quad a, b, c, d in order round its edge, with a UV per corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 outward)
    {
        var ta = Vector3.Transform(a, Transform);
        var tb = Vector3.Transform(b, Transform);
        var tc = Vector3.Transform(c, Transform);
        var td = Vector3.Transform(d, Transform);
        var o = Vector3.TransformNormal(outward, Transform);
        var n = Vector3.Cross(tb - ta, tc - ta) + Vector3.Cross(tc - ta, td - ta);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, o) < 0)
        {
            (tb, td) = (td, tb);
            (ub, ud) = (ud, ub);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i = positions.Count;
        Add(ta, n, ua);
        Add(tb, n, ub);
        Add(tc, n, uc);
        Add(td, n, ud);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
    }

    /// <summary>A quad whose UVs span the rectangle uv0..uv1 (a at uv0, c at uv1).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uv0, Vector2 uv1, Vector3 outward) =>
        Quad(a, b, c, d, uv0, new Vector2(uv1.X, uv0.Y), uv1, new Vector2(uv0.X, uv1.Y), outward);

    /// <summary>
    /// A box by its foot centre and size; each side mapped in metres times <paramref name="uvPerMetre"/>
    /// from <paramref name="uvOrigin"/>, or squeezed into one atlas column when <paramref name="column"/> is set.
    /// </summary>
    public void Box(Vector3 foot, Vector3 size, float uvPerMetre, Vector2 uvOrigin, bool bottom = false, bool top = true,
        (float U0, float U1)? column = null)
    {
        var h = new Vector3(size.X * 0.5f, size.Y, size.Z * 0.5f);
        Vector3 P(float x, float y, float z) => foot + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Vector2 Uv(float along, float up, float length)
        {
            if (column is { } c) return new Vector2(c.U0 + (c.U1 - c.U0) * (along / MathF.Max(length, 1e-4f)), uvOrigin.Y + up * uvPerMetre);
            return uvOrigin + new Vector2(along, up) * uvPerMetre;
        }
        // Sides: front (+Z), right (+X), back (-Z), left (-X); u runs along each side, v up it.
        Side(P(-1, 0, 1), P(1, 0, 1), size.X, Vector3.UnitZ);
        Side(P(1, 0, 1), P(1, 0, -1), size.Z, Vector3.UnitX);
        Side(P(1, 0, -1), P(-1, 0, -1), size.X, -Vector3.UnitZ);
        Side(P(-1, 0, -1), P(-1, 0, 1), size.Z, -Vector3.UnitX);
        if (top)
        {
            Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Uv(0, 0, size.X), Uv(size.X, 0, size.X), Uv(size.X, size.Z, size.X), Uv(0, size.Z, size.X), Vector3.UnitY);
        }
        if (bottom)
        {
            Quad(P(-1, 0, -1), P(1, 0, -1), P(1, 0, 1), P(-1, 0, 1), Uv(0, 0, size.X), Uv(size.X, 0, size.X), Uv(size.X, size.Z, size.X), Uv(0, size.Z, size.X), -Vector3.UnitY);
        }

        void Side(Vector3 a, Vector3 b, float length, Vector3 outward)
        {
            var up = new Vector3(0, size.Y, 0);
            Quad(a, b, b + up, a + up, Uv(0, 0, length), Uv(length, 0, length), Uv(length, size.Y, length), Uv(0, size.Y, length), outward);
        }
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces (posts, trunks), without caps unless asked.</summary>
    public void Prism(Vector3 foot, float radiusBottom, float radiusTop, float height, int sides, Vector2 uv0, Vector2 uv1, bool cap = false, float phase = 0f)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = phase + MathF.Tau * i / sides, a1 = phase + MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            float u0 = uv0.X + (uv1.X - uv0.X) * i / sides, u1 = uv0.X + (uv1.X - uv0.X) * (i + 1) / sides;
            var top = foot + Vector3.UnitY * height;
            var outward = (d0 + d1) * 0.5f;
            if (radiusTop <= 1e-4f)
            {
                Triangle(foot + d0 * radiusBottom, foot + d1 * radiusBottom, top, new Vector2(u0, uv0.Y), new Vector2(u1, uv0.Y), new Vector2((u0 + u1) * 0.5f, uv1.Y), outward + Vector3.UnitY * (radiusBottom / height));
            }
            else
            {
                Quad(foot + d0 * radiusBottom, foot + d1 * radiusBottom, top + d1 * radiusTop, top + d0 * radiusTop,
                    new Vector2(u0, uv0.Y), new Vector2(u1, uv0.Y), new Vector2(u1, uv1.Y), new Vector2(u0, uv1.Y), outward);
            }
        }
        if (cap && radiusTop > 1e-4f)
        {
            var top = foot + Vector3.UnitY * height;
            for (int i = 1; i + 1 < sides; i++)
            {
                float a0 = phase, a1 = phase + MathF.Tau * i / sides, a2 = phase + MathF.Tau * (i + 1) / sides;
                Triangle(top + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radiusTop, top + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radiusTop,
                    top + new Vector3(MathF.Sin(a2), 0, MathF.Cos(a2)) * radiusTop, uv0, uv0, uv0, Vector3.UnitY);
            }
        }
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { Name = name, Vertices = positions.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray(), Triangles = indices.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>A prop's geometry sorted by material, emitted as one child per material so sections merge it.</summary>
internal sealed class KitParts
{
    private readonly List<(Material Material, KitMesh Mesh)> parts = new(6);

    public KitMesh this[Material material]
    {
        get
        {
            foreach (var p in parts) if (ReferenceEquals(p.Material, material)) return p.Mesh;
            var m = new KitMesh();
            parts.Add((material, m));
            return m;
        }
    }

    public GameObject Emit(string name, string layer) => Emit(name, Bake(name), layer);

    /// <summary>The finished meshes, one per material, to be shared by every copy of an identical prop.</summary>
    public List<(Material Material, Mesh Mesh)> Bake(string name)
    {
        var baked = new List<(Material, Mesh)>(parts.Count);
        foreach (var (mat, mesh) in parts)
        {
            if (!mesh.IsEmpty) baked.Add((mat, mesh.ToMesh(name + "/" + mat.Name)));
        }
        return baked;
    }

    /// <summary>The prop's object with one child per material, all on the named layer (cut-down cameras choose by layer).</summary>
    public static GameObject Emit(string name, List<(Material Material, Mesh Mesh)> baked, string layer)
    {
        int l = Math.Max(0, LayerMask.NameToLayer(layer));
        var root = new GameObject(name) { Layer = l };
        foreach (var (mat, mesh) in baked)
        {
            var child = new GameObject(mat.Name) { Layer = l };
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<MeshFilter>().SharedMesh = mesh;
            child.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
        return root;
    }
}
