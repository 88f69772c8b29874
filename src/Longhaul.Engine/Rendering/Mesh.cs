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

    public Vector3[] Vertices { get => vertices; set { vertices = value; Changed(); } }
    public Vector3[] Normals { get => normals; set { normals = value; Changed(); } }
    public Vector2[] Uv { get => uv; set { uv = value; Changed(); } }
    public Color32[] Colors { get => colors; set { colors = value; Changed(); } }
    public int[] Triangles { get => triangles; set { triangles = value; Changed(); } }

    /// <summary>
    /// Whether the arrays stay after the window uploads the mesh. A mesh only ever drawn (merged
    /// static geometry: nothing reads or edits it again) can say false, so the window drops its
    /// arrays once its GPU copy is made and the mesh costs its size once instead of twice.
    /// </summary>
    public bool KeepArraysAfterUpload { get; set; } = true;

    /// <summary>False once the arrays were dropped after upload; setting any array again restores it.</summary>
    public bool HasArrays => !arraysReleased;

    private bool arraysReleased;

    /// <summary>
    /// Drops the arrays after the window made its GPU copy, where <see cref="KeepArraysAfterUpload"/>
    /// allows; the bounds, name and version stay, so the GPU copy stays valid and is not made again.
    /// </summary>
    public bool ReleaseArraysAfterUpload()
    {
        if (KeepArraysAfterUpload || arraysReleased) return false;
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color32>();
        triangles = Array.Empty<int>();
        arraysReleased = true;
        return true;
    }

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>Marks the mesh as changed after editing its arrays in place.</summary>
    public void MarkChanged() => Version++;

    private void Changed()
    {
        Version++;
        arraysReleased = false;
    }

    public void RecalculateBounds()
    {
        // Without its arrays the mesh keeps the bounds its GPU copy was drawn with.
        if (arraysReleased) return;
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
