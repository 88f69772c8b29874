using System.Numerics;

namespace Longhaul.Engine.Tests.Rendering;

/// <summary>Meshes that give up their arrays once the window holds their GPU copy, and what keeps them.</summary>
public sealed class MeshMemoryTests
{
    private static Mesh Quad(float x = 0)
    {
        var m = new Mesh
        {
            Vertices = new[] { new Vector3(x - 0.5f, 0, -0.5f), new Vector3(x - 0.5f, 0, 0.5f), new Vector3(x + 0.5f, 0, 0.5f), new Vector3(x + 0.5f, 0, -0.5f) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateBounds();
        return m;
    }

    private static MeshRenderer Spawn(string name, Mesh mesh, Material mat, Vector3 pos, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        return r;
    }

    [Fact]
    public void A_mesh_keeps_its_arrays_unless_it_says_it_is_only_drawn()
    {
        var kept = Quad();
        Assert.False(kept.ReleaseArraysAfterUpload());
        Assert.Equal(4, kept.Vertices.Length);
        Assert.Equal(6, kept.Triangles.Length);
        Assert.True(kept.HasArrays);
    }

    [Fact]
    public void A_released_mesh_keeps_its_bounds_and_version_and_takes_new_arrays_again()
    {
        var m = Quad(3);
        m.KeepArraysAfterUpload = false;
        var bounds = m.Bounds;
        int version = m.Version;

        Assert.True(m.ReleaseArraysAfterUpload());
        Assert.False(m.HasArrays);
        Assert.Empty(m.Vertices);
        Assert.Empty(m.Normals);
        Assert.Empty(m.Uv);
        Assert.Empty(m.Triangles);
        Assert.Equal(0, m.VertexCount);
        // The same version: the GPU copy made from the dropped arrays stays the one drawn.
        Assert.Equal(version, m.Version);
        // Culling goes on reading the bounds of what the GPU holds.
        m.RecalculateBounds();
        Assert.Equal(bounds.Center, m.Bounds.Center);
        Assert.Equal(bounds.Size, m.Bounds.Size);
        Assert.False(m.ReleaseArraysAfterUpload());

        // Given new geometry it is a mesh with arrays again, changed, so it is uploaded anew.
        m.Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        m.Triangles = new[] { 0, 2, 1 };
        m.RecalculateBounds();
        Assert.True(m.HasArrays);
        Assert.NotEqual(version, m.Version);
        Assert.Equal(new Vector3(1, 0, 1), m.Bounds.Size);
    }

    [Fact]
    public void Merged_meshes_are_only_drawn_and_a_later_merge_leaves_a_released_one_as_it_is()
    {
        using var t = new TestHost();
        var mat = new Material("Standard") { Name = "Grey" };
        var root = new GameObject("Section");
        var sources = new List<MeshRenderer>();
        for (int i = 0; i < 3; i++) sources.Add(Spawn("Part " + i, Quad(), mat, new Vector3(i * 2, 0, 0), root.Transform));
        Assert.Equal(3, StaticBatching.Combine(root));

        var first = root.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.GameObject.Name == "Combined Mesh");
        var firstMesh = first.DrawnMesh!;
        Assert.False(firstMesh.KeepArraysAfterUpload);
        // The sources are another matter: whoever made them may read them again.
        Assert.All(sources, s => Assert.True(s.DrawnMesh!.KeepArraysAfterUpload));

        // As the window does once the merged mesh is on the GPU.
        Assert.True(firstMesh.ReleaseArraysAfterUpload());
        for (int i = 0; i < 2; i++) Spawn("Later " + i, Quad(), mat, new Vector3(0, 0, 4 + i * 2), root.Transform);
        Assert.Equal(2, StaticBatching.Combine(root));

        // The released mesh was not merged again as empty geometry: it is still drawn on its own,
        // and the new merge holds the two later pieces alone.
        Assert.False(first.IsStaticBatched);
        var regs = t.Context.Render.Renderers;
        bool drawn = false;
        for (int i = 0; i < regs.Count; i++) drawn |= ReferenceEquals(regs[i], first);
        Assert.True(drawn, "the released merged mesh is still drawn");
        var second = root.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.GameObject.Name == "Combined Mesh" && r != first);
        Assert.Equal(2 * 4, second.DrawnMesh!.VertexCount);
        Assert.Equal(2 * 6, second.DrawnMesh!.Triangles.Length);
    }
}
