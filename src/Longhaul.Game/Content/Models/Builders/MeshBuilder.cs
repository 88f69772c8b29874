using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Models.Builders;

/// <summary>
/// Collects flat-shaded, low-poly geometry for one material. Faces are wound clockwise seen from
/// outside (left-handed, as the engine expects); UVs are box-projected in metres so that the paint
/// and detail textures tile the same on every part; every vertex carries the current tint.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new(256);
    private readonly List<Vector3> normals = new(256);
    private readonly List<Vector2> uvs = new(256);
    private readonly List<Color32> colors = new(256);
    private readonly List<int> indices = new(512);

    /// <summary>Applied to every point added (row-vector: out = p * Transform).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Vertex tint of the next faces.</summary>
    public Color32 Tint { get; set; } = new(255, 255, 255, 255);

    /// <summary>Texture coordinates per metre of the box projection.</summary>
    public float UvScale { get; set; } = 0.5f;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;
    public bool IsEmpty => indices.Count == 0;

    /// <summary>Runs <paramref name="body"/> with an extra transform applied before the current one.</summary>
    public void With(Matrix4x4 local, Action body)
    {
        var saved = Transform;
        Transform = local * saved;
        try { body(); }
        finally { Transform = saved; }
    }

    /// <summary>One planar convex polygon, already in builder space, wound so that it faces <paramref name="outward"/>.</summary>
    public void Polygon(ReadOnlySpan<Vector3> local, Vector3? outwardHint = null)
    {
        if (local.Length < 3) return;
        Span<Vector3> p = local.Length <= 16 ? stackalloc Vector3[local.Length] : new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) p[i] = Vector3.Transform(local[i], Transform);
        var n = Newell(p);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (outwardHint is { } hint)
        {
            var h = Vector3.TransformNormal(hint, Transform);
            if (Vector3.Dot(n, h) < 0)
            {
                p.Reverse();
                n = -n;
            }
        }
        int baseIndex = positions.Count;
        for (int i = 0; i < p.Length; i++) AddVertex(p[i], n);
        for (int i = 1; i + 1 < p.Length; i++)
        {
            indices.Add(baseIndex);
            indices.Add(baseIndex + i);
            indices.Add(baseIndex + i + 1);
        }
    }

    /// <summary>Quad a, b, c, d (any winding); faces away from <paramref name="center"/>.</summary>
    public void QuadFacingAway(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 center)
    {
        var mid = (a + b + c + d) * 0.25f;
        Polygon(new[] { a, b, c, d }, mid - center);
    }

    /// <summary>Normal of a polygon wound clockwise seen from its front (left-handed).</summary>
    private static Vector3 Newell(ReadOnlySpan<Vector3> p)
    {
        // Sum of fan cross products: for clockwise-from-front this points to the front (engine convention).
        var n = Vector3.Zero;
        for (int i = 1; i + 1 < p.Length; i++) n += Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]);
        return n;
    }

    private void AddVertex(Vector3 p, Vector3 n)
    {
        positions.Add(p);
        normals.Add(n);
        var a = Vector3.Abs(n);
        Vector2 uv = a.X >= a.Y && a.X >= a.Z ? new Vector2(p.Z, p.Y)
            : a.Y >= a.Z ? new Vector2(p.X, p.Z)
            : new Vector2(p.X, p.Y);
        uvs.Add(uv * UvScale);
        colors.Add(Tint);
    }

    /// <summary>Axis-aligned box by centre and size (in builder space).</summary>
    public void Box(Vector3 center, Vector3 size) => Frustum(center, size, size.X, size.Z);

    /// <summary>
    /// A box whose top face is narrowed to <paramref name="topWidth"/> by <paramref name="topDepth"/>
    /// (centred), for cab roofs, tanks ends, lamp housings and hoods.
    /// </summary>
    public void Frustum(Vector3 center, Vector3 size, float topWidth, float topDepth, float topShiftZ = 0f)
    {
        var h = size * 0.5f;
        float tw = topWidth * 0.5f, td = topDepth * 0.5f;
        Span<Vector3> v = stackalloc Vector3[8];
        v[0] = center + new Vector3(-h.X, -h.Y, -h.Z);
        v[1] = center + new Vector3(h.X, -h.Y, -h.Z);
        v[2] = center + new Vector3(h.X, -h.Y, h.Z);
        v[3] = center + new Vector3(-h.X, -h.Y, h.Z);
        v[4] = center + new Vector3(-tw, h.Y, -td + topShiftZ);
        v[5] = center + new Vector3(tw, h.Y, -td + topShiftZ);
        v[6] = center + new Vector3(tw, h.Y, td + topShiftZ);
        v[7] = center + new Vector3(-tw, h.Y, td + topShiftZ);
        Hexahedron(v);
    }

    /// <summary>Any convex hexahedron: corners 0-3 bottom, 4-7 top, same order.</summary>
    public void Hexahedron(ReadOnlySpan<Vector3> v)
    {
        var c = Vector3.Zero;
        for (int i = 0; i < 8; i++) c += v[i];
        c /= 8f;
        QuadFacingAway(v[0], v[1], v[2], v[3], c);
        QuadFacingAway(v[4], v[5], v[6], v[7], c);
        QuadFacingAway(v[0], v[1], v[5], v[4], c);
        QuadFacingAway(v[1], v[2], v[6], v[5], c);
        QuadFacingAway(v[2], v[3], v[7], v[6], c);
        QuadFacingAway(v[3], v[0], v[4], v[7], c);
    }

    /// <summary>A box with its vertical edges bevelled (an octagonal prism), for cab shells and tanks.</summary>
    public void BevelBox(Vector3 center, Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        float b = MathF.Min(bevel, MathF.Min(h.X, h.Z) * 0.9f);
        var profile = new[]
        {
            new Vector2(-h.X + b, -h.Z), new Vector2(h.X - b, -h.Z), new Vector2(h.X, -h.Z + b), new Vector2(h.X, h.Z - b),
            new Vector2(h.X - b, h.Z), new Vector2(-h.X + b, h.Z), new Vector2(-h.X, h.Z - b), new Vector2(-h.X, -h.Z + b),
        };
        PrismY(center, profile, size.Y);
    }

    /// <summary>A vertical prism of a convex outline in the XZ plane.</summary>
    public void PrismY(Vector3 center, Vector2[] outlineXZ, float height)
    {
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        int n = outlineXZ.Length;
        var bottom = new Vector3[n];
        var top = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            bottom[i] = new Vector3(center.X + outlineXZ[i].X, y0, center.Z + outlineXZ[i].Y);
            top[i] = new Vector3(center.X + outlineXZ[i].X, y1, center.Z + outlineXZ[i].Y);
        }
        Polygon(bottom, -Vector3.UnitY);
        Polygon(top, Vector3.UnitY);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            QuadFacingAway(bottom[i], bottom[j], top[j], top[i], center);
        }
    }

    /// <summary>
    /// Extrudes a 2D outline given in the YZ plane (x = 0) along X from <paramref name="x0"/> to
    /// <paramref name="x1"/>: cab side profiles, hoods, trailer necks. The outline may be concave.
    /// </summary>
    public void ExtrudeX(IReadOnlyList<Vector2> outlineYZ, float x0, float x1)
    {
        int n = outlineYZ.Count;
        if (n < 3) return;
        // Orientation of the outline in the (z, y) plane decides the side winding.
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = outlineYZ[i];
            var b = outlineYZ[(i + 1) % n];
            area += a.Y * b.X - b.Y * a.X;
        }
        var left = new Vector3[n];
        var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            left[i] = new Vector3(x0, outlineYZ[i].X, outlineYZ[i].Y);
            right[i] = new Vector3(x1, outlineYZ[i].X, outlineYZ[i].Y);
        }
        var tris = EarClip(outlineYZ);
        // Caps: triangles from the ear clipper, each turned to face its own side.
        for (int t = 0; t < tris.Count; t += 3)
        {
            Polygon(new[] { left[tris[t]], left[tris[t + 1]], left[tris[t + 2]] }, -Vector3.UnitX);
            Polygon(new[] { right[tris[t]], right[tris[t + 1]], right[tris[t + 2]] }, Vector3.UnitX);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = outlineYZ[i];
            var b = outlineYZ[j];
            var edge = b - a;
            // Outward normal of the edge in (y, z): depends on the outline's orientation.
            var outward2 = area > 0 ? new Vector2(-edge.Y, edge.X) : new Vector2(edge.Y, -edge.X);
            var outward = new Vector3(0, outward2.X, outward2.Y);
            Polygon(new[] { left[i], left[j], right[j], right[i] }, outward);
        }
    }

    /// <summary>Triangulates a simple polygon (either orientation); returns index triples.</summary>
    public static List<int> EarClip(IReadOnlyList<Vector2> poly)
    {
        int n = poly.Count;
        var result = new List<int>((n - 2) * 3);
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        float sign = area >= 0 ? 1 : -1;
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int i0 = idx[(k + idx.Count - 1) % idx.Count], i1 = idx[k], i2 = idx[(k + 1) % idx.Count];
                var a = poly[i0];
                var b = poly[i1];
                var c = poly[i2];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross * sign <= 1e-9f) continue;
                bool inside = false;
                foreach (int m in idx)
                {
                    if (m == i0 || m == i1 || m == i2) continue;
                    if (PointInTriangle(poly[m], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(i0); result.Add(i1); result.Add(i2);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>A closed cylinder between two points (tanks, pipes, axles, lamp posts).</summary>
    public void Cylinder(Vector3 from, Vector3 to, float radius, int segments = 12, bool caps = true) =>
        Cone(from, to, radius, radius, segments, caps);

    /// <summary>A truncated cone between two points (radius r0 at <paramref name="from"/>, r1 at <paramref name="to"/>).</summary>
    public void Cone(Vector3 from, Vector3 to, float r0, float r1, int segments = 12, bool caps = true)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return;
        var dir = axis / len;
        var u = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX));
        var w = Vector3.Cross(dir, u);
        var ring0 = new Vector3[segments];
        var ring1 = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var off = u * MathF.Cos(a) + w * MathF.Sin(a);
            ring0[i] = from + off * r0;
            ring1[i] = to + off * r1;
        }
        var center = (from + to) * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            if (r1 <= 1e-5f) Polygon(new[] { ring0[i], ring0[j], to }, (ring0[i] + ring0[j]) * 0.5f - center);
            else if (r0 <= 1e-5f) Polygon(new[] { from, ring1[j], ring1[i] }, (ring1[i] + ring1[j]) * 0.5f - center);
            else QuadFacingAway(ring0[i], ring0[j], ring1[j], ring1[i], center + (ring0[i] + ring0[j] - 2 * from) * 0.0f);
        }
        if (caps)
        {
            if (r0 > 1e-5f) Polygon(ring0, -dir);
            if (r1 > 1e-5f) Polygon(ring1, dir);
        }
    }

    /// <summary>A tube (ring with thickness) between two points, open inside: tyres and rims.</summary>
    public void Tube(Vector3 from, Vector3 to, float outer, float inner, int segments)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return;
        var dir = axis / len;
        var u = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX));
        var w = Vector3.Cross(dir, u);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = u * MathF.Cos(a0) + w * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + w * MathF.Sin(a1);
            var mid = (d0 + d1) * 0.5f;
            // Tread, inner face, and the two side walls.
            Polygon(new[] { from + d0 * outer, from + d1 * outer, to + d1 * outer, to + d0 * outer }, mid);
            Polygon(new[] { from + d0 * inner, from + d1 * inner, to + d1 * inner, to + d0 * inner }, -mid);
            Polygon(new[] { from + d0 * inner, from + d1 * inner, from + d1 * outer, from + d0 * outer }, -dir);
            Polygon(new[] { to + d0 * inner, to + d1 * inner, to + d1 * outer, to + d0 * outer }, dir);
        }
    }

    /// <summary>Appends another builder's geometry (already in its own final space).</summary>
    public void Append(MeshBuilder other)
    {
        int offset = positions.Count;
        positions.AddRange(other.positions);
        normals.AddRange(other.normals);
        uvs.AddRange(other.uvs);
        colors.AddRange(other.colors);
        foreach (int i in other.indices) indices.Add(i + offset);
    }

    /// <summary>Appends another builder's geometry moved by a matrix (for merging props per section).</summary>
    public void Append(MeshBuilder other, Matrix4x4 m)
    {
        int offset = positions.Count;
        bool mirror = m.GetDeterminant() < 0;
        for (int i = 0; i < other.positions.Count; i++)
        {
            positions.Add(Vector3.Transform(other.positions[i], m));
            var n = Vector3.TransformNormal(other.normals[i], m);
            normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(other.uvs[i]);
            colors.Add(other.colors[i]);
        }
        // A mirroring matrix turns every face inside out: swap two corners to keep the winding.
        for (int t = 0; t + 2 < other.indices.Count; t += 3)
        {
            indices.Add(other.indices[t] + offset);
            indices.Add(other.indices[mirror ? t + 2 : t + 1] + offset);
            indices.Add(other.indices[mirror ? t + 1 : t + 2] + offset);
        }
    }

    public Bounds ComputeBounds()
    {
        if (positions.Count == 0) return default;
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = indices.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    // Plain matrix helpers (row-vector convention, as the engine uses).
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
}
