using System.Numerics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>A mesh on the GPU: one vertex array per chunk of at most 65,535 vertices (16-bit indices).</summary>
internal sealed unsafe class GpuMesh
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    public struct Chunk
    {
        public uint Vao;
        public uint Positions, Uvs, Normals, Colors, Indices;
        public int IndexCount;
    }

    public readonly int Id;
    public readonly WeakReference<Mesh> Owner;
    public Chunk[] Chunks = Array.Empty<Chunk>();
    public int Version = int.MinValue;
    public int TriangleCount;

    /// <summary>The mesh has indices past its vertices and is not drawn.</summary>
    public bool Invalid;

    public GpuMesh(Mesh mesh, int id)
    {
        Id = id;
        Owner = new WeakReference<Mesh>(mesh);
    }

    /// <summary>Uploads the mesh again when it changed since the last upload.</summary>
    public void Sync(Mesh mesh)
    {
        if (mesh.Version == Version) return;
        Release();
        Version = mesh.Version;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        TriangleCount = t.Length / 3;
        if (v.Length == 0 || t.Length < 3) return;
        for (int i = 0; i < t.Length; i++)
        {
            // An index past the vertices would make the driver read outside the buffers.
            if ((uint)t[i] >= (uint)v.Length)
            {
                TriangleCount = 0;
                Invalid = true;
                return;
            }
        }
        Invalid = false;
        var normals = mesh.Normals.Length == v.Length ? mesh.Normals : null;
        var uvs = mesh.Uv.Length == v.Length ? mesh.Uv : null;
        var colors = mesh.Colors.Length == v.Length ? mesh.Colors : null;
        if (v.Length <= 65535)
        {
            var idx = new ushort[t.Length];
            for (int i = 0; i < t.Length; i++) idx[i] = (ushort)t[i];
            Chunks = new[] { Upload(v, normals, uvs, colors, idx, null) };
            return;
        }
        // Split into chunks, giving each its own copy of the vertices its triangles use.
        var list = new List<Chunk>();
        var remap = new int[v.Length];
        var used = new List<int>(65535);
        var indices = new List<ushort>(t.Length);
        int stamp = 0;
        var stamps = new int[v.Length];
        int tri = 0;
        while (tri + 2 < t.Length)
        {
            stamp++;
            used.Clear();
            indices.Clear();
            while (tri + 2 < t.Length)
            {
                int need = 0;
                for (int k = 0; k < 3; k++) if (stamps[t[tri + k]] != stamp) need++;
                if (used.Count + need > 65535) break;
                for (int k = 0; k < 3; k++)
                {
                    int a = t[tri + k];
                    if (stamps[a] != stamp)
                    {
                        stamps[a] = stamp;
                        remap[a] = used.Count;
                        used.Add(a);
                    }
                    indices.Add((ushort)remap[a]);
                }
                tri += 3;
            }
            list.Add(Upload(v, normals, uvs, colors, indices.ToArray(), used.ToArray()));
        }
        Chunks = list.ToArray();
    }

    private static Chunk Upload(Vector3[] v, Vector3[]? n, Vector2[]? uv, Color32[]? col, ushort[] idx, int[]? pick)
    {
        int count = pick?.Length ?? v.Length;
        var pos = new Vector3[count];
        var nrm = new Vector3[count];
        var tex = new Vector2[count];
        var clr = new Color32[count];
        for (int i = 0; i < count; i++)
        {
            int s = pick is null ? i : pick[i];
            // Vertices stay in the engine's left-handed frame; the model matrix mirrors Z.
            pos[i] = v[s];
            nrm[i] = n is null ? Vector3.UnitY : n[s];
            tex[i] = uv is null ? default : uv[s];
            clr[i] = col is null ? new Color32(255, 255, 255) : col[s];
        }
        var c = new Chunk { IndexCount = idx.Length };
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        fixed (Vector3* p = pos) c.Positions = Rlgl.LoadVertexBuffer(p, count * 12, false);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = tex) c.Uvs = Rlgl.LoadVertexBuffer(p, count * 8, false);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = nrm) c.Normals = Rlgl.LoadVertexBuffer(p, count * 12, false);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (Color32* p = clr) c.Colors = Rlgl.LoadVertexBuffer(p, count * 4, false);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = idx) c.Indices = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
        return c;
    }

    public void Release()
    {
        foreach (var c in Chunks)
        {
            Rlgl.UnloadVertexBuffer(c.Positions);
            Rlgl.UnloadVertexBuffer(c.Uvs);
            Rlgl.UnloadVertexBuffer(c.Normals);
            Rlgl.UnloadVertexBuffer(c.Colors);
            Rlgl.UnloadVertexBuffer(c.Indices);
            Rlgl.UnloadVertexArray(c.Vao);
        }
        Chunks = Array.Empty<Chunk>();
    }
}
