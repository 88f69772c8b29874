using System.Numerics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>A mesh on the GPU: one vertex array per chunk of at most 65,535 vertices (16-bit indices).</summary>
internal sealed unsafe class GpuMesh
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 4)]
    private struct Vertex
    {
        public Vector3 Position;   // offset 0
        public Vector3 Normal;     // 12
        public Vector2 Uv;         // 24
        public Color32 Color;      // 32
    }

    public struct Chunk
    {
        public uint Vao;
        public uint Vertices, Indices;
        public int IndexCount;
        public int VertexCount;
    }

    public readonly int Id;
    public readonly WeakReference<Mesh> Owner;
    public Chunk[] Chunks = Array.Empty<Chunk>();
    private Chunk[]? single;
    public int Version = int.MinValue;
    public int TriangleCount;

    /// <summary>A run of the index buffer covering one cell of a large mesh, with its local bounds.</summary>
    public struct Cluster
    {
        public int First, Count;
        public Bounds Bounds;
    }

    /// <summary>
    /// Large single-chunk meshes (ground, terrain) have their triangles ordered by cells of a grid so
    /// the views and projectors can draw only the cells they see; software OpenGL pays for every vertex.
    /// </summary>
    public Cluster[]? Clusters;

    /// <summary>Cells in use at the front of <see cref="Clusters"/>, which is kept for the mesh's uploads.</summary>
    public int ClusterCount;
    private Cluster[]? clusterBuffer;

    private const int ClusterMinTriangles = 2048;
    private const int ClusterGrid = 8;

    /// <summary>Drawn at least once in a view.</summary>
    public bool Drawn;

    /// <summary>The mesh has indices past its vertices and is not drawn.</summary>
    public bool Invalid;

    public GpuMesh(Mesh mesh, int id)
    {
        Id = id;
        Owner = new WeakReference<Mesh>(mesh);
        // What the first upload would allocate is made with the shell, so that upload (a mesh first
        // coming into view mid-drive) allocates nothing managed.
        if (mesh.VertexCount <= 65535) single = new Chunk[1];
        if (mesh.Triangles.Length / 3 >= ClusterMinTriangles) clusterBuffer = new Cluster[ClusterGrid * ClusterGrid];
    }

    /// <summary>Uploads the mesh again when it changed since the last upload.</summary>
    public void Sync(Mesh mesh)
    {
        if (mesh.Version == Version) return;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        if (TryUpdateInPlace(mesh, v, t)) return;
        Release();
        Version = mesh.Version;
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
            // Built in native memory: a mesh first drawn mid-drive (a traffic truck coming into view)
            // leaves nothing on the managed heap but its chunk.
            using var idx = new NativeSpan<ushort>(t.Length);
            if (TriangleCount >= ClusterMinTriangles)
            {
                clusterBuffer ??= new Cluster[ClusterGrid * ClusterGrid];
                ClusterCount = MakeClusters(v, t, idx.Span, clusterBuffer);
                Clusters = clusterBuffer;
            }
            else for (int i = 0; i < t.Length; i++) idx[i] = (ushort)t[i];
            // A mesh uploaded again (rebuilt with new counts) reuses its one-chunk array.
            single ??= new Chunk[1];
            single[0] = Upload(v, normals, uvs, colors, idx.Span, default);
            Chunks = single;
            mesh.ReleaseArraysAfterUpload();
            return;
        }
        // Split into chunks, giving each its own copy of the vertices its triangles use.
        var list = new List<Chunk>(v.Length / 65535 + 2);
        using var remap = new NativeSpan<int>(v.Length);
        using var stamps = new NativeSpan<int>(v.Length, clear: true);
        using var used = new NativeSpan<int>(65535);
        using var indices = new NativeSpan<ushort>(t.Length);
        int stamp = 0;
        int tri = 0;
        while (tri + 2 < t.Length)
        {
            stamp++;
            int usedCount = 0, indexCount = 0;
            while (tri + 2 < t.Length)
            {
                int need = 0;
                for (int k = 0; k < 3; k++) if (stamps[t[tri + k]] != stamp) need++;
                if (usedCount + need > 65535) break;
                for (int k = 0; k < 3; k++)
                {
                    int a = t[tri + k];
                    if (stamps[a] != stamp)
                    {
                        stamps[a] = stamp;
                        remap[a] = usedCount;
                        used[usedCount++] = a;
                    }
                    indices[indexCount++] = (ushort)remap[a];
                }
                tri += 3;
            }
            list.Add(Upload(v, normals, uvs, colors, indices.Span[..indexCount], used.Span[..usedCount]));
        }
        Chunks = list.ToArray();
        mesh.ReleaseArraysAfterUpload();
    }

    /// <summary>Writes the triangles into idx grouped by grid cell over the mesh's two widest axes.</summary>
    internal static Cluster[] MakeClusters(Vector3[] v, int[] t, Span<ushort> idx)
    {
        var into = new Cluster[ClusterGrid * ClusterGrid];
        return into[..MakeClusters(v, t, idx, into)];
    }

    /// <summary>The same, into a buffer of at least 64 cells; returns how many are used.</summary>
    internal static int MakeClusters(Vector3[] v, int[] t, Span<ushort> idx, Cluster[] clusters)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        var size = max - min;
        // The axis of least extent is left out of the grid.
        int skip = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        int ax = skip == 0 ? 1 : 0, ay = skip == 2 ? 1 : 2;
        int tris = t.Length / 3;
        using var cell = new NativeSpan<int>(tris);
        Span<int> counts = stackalloc int[ClusterGrid * ClusterGrid];
        counts.Clear();
        for (int k = 0; k < tris; k++)
        {
            var c = (v[t[3 * k]] + v[t[3 * k + 1]] + v[t[3 * k + 2]]) / 3f;
            int cx = CellOf(c, ax, min, size), cy = CellOf(c, ay, min, size);
            cell[k] = cy * ClusterGrid + cx;
            counts[cell[k]]++;
        }
        Span<int> start = stackalloc int[counts.Length];
        int used = 0;
        for (int i = 0, s = 0; i < counts.Length; i++)
        {
            start[i] = s;
            s += counts[i];
            if (counts[i] > 0) used++;
        }
        Span<int> slot = stackalloc int[counts.Length];
        for (int i = 0, j = 0; i < counts.Length; i++)
        {
            slot[i] = j;
            if (counts[i] == 0) continue;
            clusters[j++] = new Cluster { First = start[i] * 3, Count = counts[i] * 3 };
        }
        Span<int> fill = stackalloc int[counts.Length];
        start.CopyTo(fill);
        Span<Vector3> cmin = stackalloc Vector3[used];
        Span<Vector3> cmax = stackalloc Vector3[used];
        cmin.Fill(new Vector3(float.MaxValue));
        cmax.Fill(new Vector3(float.MinValue));
        for (int k = 0; k < tris; k++)
        {
            int at = fill[cell[k]]++ * 3;
            int ci = slot[cell[k]];
            for (int q = 0; q < 3; q++)
            {
                int a = t[3 * k + q];
                idx[at + q] = (ushort)a;
                cmin[ci] = Vector3.Min(cmin[ci], v[a]);
                cmax[ci] = Vector3.Max(cmax[ci], v[a]);
            }
        }
        for (int i = 0; i < used; i++) clusters[i].Bounds.SetMinMax(cmin[i], cmax[i]);
        return used;
    }

    private static int CellOf(Vector3 p, int axis, Vector3 min, Vector3 size)
    {
        float e = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
        float x = axis == 0 ? p.X - min.X : axis == 1 ? p.Y - min.Y : p.Z - min.Z;
        return Math.Clamp((int)(x / Math.Max(e, 1e-6f) * ClusterGrid), 0, ClusterGrid - 1);
    }

    /// <summary>
    /// A mesh changed again with the same counts (rain, anything rebuilt each frame) is rewritten into
    /// its buffers instead of new ones, unclustered, through native staging memory.
    /// </summary>
    private bool TryUpdateInPlace(Mesh mesh, Vector3[] v, int[] t)
    {
        if (Invalid || Chunks.Length != 1 || Version == int.MinValue) return false;
        var c = Chunks[0];
        if (c.VertexCount != v.Length || c.IndexCount != t.Length || v.Length > 65535) return false;
        for (int i = 0; i < t.Length; i++) if ((uint)t[i] >= (uint)v.Length) return false;
        var n = mesh.Normals.Length == v.Length ? mesh.Normals : null;
        var uv = mesh.Uv.Length == v.Length ? mesh.Uv : null;
        var col = mesh.Colors.Length == v.Length ? mesh.Colors : null;
        using var staging = new NativeSpan<Vertex>(v.Length);
        using var stagingIndices = new NativeSpan<ushort>(t.Length);
        for (int i = 0; i < v.Length; i++)
        {
            ref var d = ref staging[i];
            d.Position = v[i];
            d.Normal = n is null ? Vector3.UnitY : n[i];
            d.Uv = uv is null ? default : uv[i];
            d.Color = col is null ? new Color32(255, 255, 255) : col[i];
        }
        for (int i = 0; i < t.Length; i++) stagingIndices[i] = (ushort)t[i];
        Rlgl.UpdateVertexBuffer(c.Vertices, staging.Pointer, v.Length * sizeof(Vertex), 0);
        Rlgl.UpdateVertexBufferElements(c.Indices, stagingIndices.Pointer, t.Length * 2, 0);
        Clusters = null;
        ClusterCount = 0;
        TriangleCount = t.Length / 3;
        Version = mesh.Version;
        return true;
    }

    /// <summary>Uploads the picked vertices (all of them when <paramref name="pick"/> is empty) with the indices.</summary>
    private static Chunk Upload(Vector3[] v, Vector3[]? n, Vector2[]? uv, Color32[]? col, ReadOnlySpan<ushort> idx, ReadOnlySpan<int> pick)
    {
        bool all = pick.IsEmpty;
        int count = all ? v.Length : pick.Length;
        using var verts = new NativeSpan<Vertex>(count);
        for (int i = 0; i < count; i++)
        {
            int s = all ? i : pick[i];
            // Vertices stay in the engine's left-handed frame; the model matrix mirrors Z.
            ref var d = ref verts[i];
            d.Position = v[s];
            d.Normal = n is null ? Vector3.UnitY : n[s];
            d.Uv = uv is null ? default : uv[s];
            d.Color = col is null ? new Color32(255, 255, 255) : col[s];
        }
        var c = new Chunk { IndexCount = idx.Length, VertexCount = count };
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        // One interleaved buffer: a vertex's attributes are fetched from one place.
        int stride = sizeof(Vertex);
        c.Vertices = Rlgl.LoadVertexBuffer(verts.Pointer, count * stride, false);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 24);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 32);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = idx) c.Indices = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
        return c;
    }

    public void Release()
    {
        foreach (var c in Chunks)
        {
            Rlgl.UnloadVertexBuffer(c.Vertices);
            Rlgl.UnloadVertexBuffer(c.Indices);
            Rlgl.UnloadVertexArray(c.Vao);
        }
        Chunks = Array.Empty<Chunk>();
        Clusters = null;
        ClusterCount = 0;
    }
}
