using System.Numerics;

namespace Longhaul.Engine;

/// <summary>Triangle mesh: positions, normals, texture coordinates, vertex colours and indices.</summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color32[] colors = Array.Empty<Color32>();
    private int[] triangles = Array.Empty<int>();

    public string Name { get; set; } = "";

    /// <summary>The window's GPU copy of this mesh.</summary>
    [NonSerialized] internal object? BackendData;

    /// <summary>Bumped on every change; the renderer re-uploads when it moves.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value; Version++; } }
    public Vector3[] Normals { get => normals; set { normals = value; Version++; } }
    public Vector2[] Uv { get => uv; set { uv = value; Version++; } }
    public Color32[] Colors { get => colors; set { colors = value; Version++; } }
    public int[] Triangles { get => triangles; set { triangles = value; Version++; } }

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>Marks the mesh as changed after editing its arrays in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Smooth normals from the triangles (left-handed: clockwise seen from the front).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>A flat grid of cells on the XZ plane, centred on the origin, facing up.</summary>
    public static Mesh CreateGrid(int cells, float cellSize)
    {
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells), "A grid needs at least one cell.");
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float half = cells * cellSize * 0.5f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts[z * (cells + 1) + x] = new Vector3(x * cellSize - half, 0, z * cellSize - half);
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Clockwise seen from above (+Y), the engine's front-face rule.
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        var mesh = new Mesh { Name = "Grid", Vertices = verts, Triangles = tris };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }
}
