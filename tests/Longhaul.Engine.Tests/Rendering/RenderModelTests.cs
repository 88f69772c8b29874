/*
 * Exercises the render registries, renderer bounds, static batching and quality levels through a
 * TestHost, with no window. Quad and Spawn build small scenes of flat squares, and Registered
 * looks a renderer up in the current engine context, so a host must exist before they are used
 * together. The batching tests compare what StaticBatching.Combine returns with what is left in
 * the registry afterwards: merged sources leave it and a "Combined Mesh" takes their place.
 */
using System.Numerics;

namespace Longhaul.Engine.Tests.Rendering;

/// <summary>The renderer's registries, static batching and quality levels, without a window.</summary>
public sealed class RenderModelTests
{
    /// <summary>
    /// A flat 1 by 1 square around the origin, wound to face up: for the first triangle the edges
    /// (0,0,1) and (1,0,1) have the cross product (0,1,0). The batching test relies on this
    /// winding.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh
        {
            Vertices = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateBounds();
        return m;
    }

    private static MeshRenderer Spawn(string name, Mesh mesh, Material mat, Vector3 pos, Transform? parent = null)
    {
        var go = new GameObject(name);
        // With false the child keeps its local values, and the position set next is local too, so
        // a parent at x = 100 shifts the piece by 100.
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        return r;
    }

    /// <summary>
    /// Compares by reference, so a copy with the same mesh and material does not count as the
    /// renderer asked for.
    /// </summary>
    private static bool Registered(MeshRenderer r)
    {
        var regs = EngineContext.Current.Render.Renderers;
        for (int i = 0; i < regs.Count; i++) if (ReferenceEquals(regs[i], r)) return true;
        return false;
    }

    [Fact]
    public void Renderers_cameras_and_lights_are_registered_while_enabled_and_active_only()
    {
        using var t = new TestHost();
        var mat = new Material("Standard");
        var a = Spawn("A", Quad(), mat, Vector3.Zero);
        var b = Spawn("B", Quad(), mat, Vector3.One);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var light = new GameObject("Lamp").AddComponent<Light>();
        var render = t.Context.Render;
        Assert.True(Registered(a) && Registered(b));
        Assert.Equal(1, render.Cameras.Count);
        Assert.Equal(1, render.Lights.Count);

        a.Enabled = false;
        Assert.False(Registered(a));
        Assert.True(Registered(b));
        // A is still disabled at this point, so hiding B's object empties the registry.
        b.GameObject.SetActive(false);
        Assert.Equal(0, render.Renderers.Count);
        a.Enabled = true;
        b.GameObject.SetActive(true);
        Assert.True(Registered(a) && Registered(b));

        cam.Enabled = false;
        light.GameObject.SetActive(false);
        Assert.Equal(0, render.Cameras.Count);
        Assert.Equal(0, render.Lights.Count);

        // A copy registers itself, and a destroyed object leaves.
        var copy = EngineObject.Instantiate(b.GameObject);
        // A, B and the copy make three; destroying A's object leaves two.
        Assert.Equal(3, render.Renderers.Count);
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Equal(2, render.Renderers.Count);
        Assert.True(Registered(copy.GetComponent<MeshRenderer>()!));
    }

    [Fact]
    public void Renderer_bounds_follow_the_object_and_the_mesh()
    {
        using var t = new TestHost();
        var mesh = Quad();
        var r = Spawn("A", mesh, new Material("Standard"), new Vector3(10, 0, 0));
        Assert.Equal(new Vector3(10, 0, 0), r.Bounds.Center);
        r.Transform.LocalScale = new Vector3(4, 1, 2);
        // Extents are half sizes: 0.5 times the scale of 4 gives 2, 0.5 times 2 gives 1, and the
        // flat square has no height.
        Assert.Equal(new Vector3(2, 0, 1), r.Bounds.Extents);
        r.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), r.Bounds.Center);
        mesh.Vertices = new[] { Vector3.Zero, new Vector3(0, 2, 0), new Vector3(1, 0, 0) };
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.RecalculateBounds();
        // The new mesh measures 1 by 2 by 0, and the scale of (4, 1, 2) makes it 4 by 2 by 0. The
        // renderer must pick this up although only the mesh was touched.
        Assert.Equal(new Vector3(4, 2, 0), r.Bounds.Size);
    }

    [Fact]
    public void Static_batching_merges_per_material_and_layer_and_keeps_the_world_shape()
    {
        using var t = new TestHost();
        var red = new Material("Standard") { Name = "Red" };
        var blue = new Material("Mobile/Diffuse") { Name = "Blue" };
        var root = new GameObject("Section");
        root.Transform.Position = new Vector3(100, 0, 0);
        var mesh = Quad();
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 6; i++) parts.Add(Spawn("Red " + i, mesh, red, new Vector3(i * 2, 0, 0), root.Transform));
        for (int i = 0; i < 3; i++) parts.Add(Spawn("Blue " + i, mesh, blue, new Vector3(0, 0, i * 2), root.Transform));
        var onRoad = Spawn("Road piece", mesh, red, new Vector3(0, 1, 0), root.Transform);
        // Same material as the red pieces but another layer, so it forms a group of its own with a
        // single member.
        onRoad.GameObject.Layer = LayerMask.NameToLayer("Road");
        var mirrored = parts[1];
        // A negative scale on one axis turns the triangles' winding over, so copying the indices
        // unchanged would leave this piece facing down.
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var single = Spawn("Single", mesh, new Material("Standard"), Vector3.Zero, root.Transform);

        int merged = StaticBatching.Combine(root);

        // Counts the source renderers, not the resulting meshes: 6 red and 3 blue. The road piece
        // and the single one have no partner to merge with.
        Assert.Equal(9, merged);
        var combined = new List<MeshRenderer>();
        var regs = t.Context.Render.Renderers;
        for (int i = 0; i < regs.Count; i++) if (regs[i].GameObject.Name == "Combined Mesh") combined.Add(regs[i]);
        Assert.Equal(2, combined.Count);
        Assert.All(parts, p => Assert.False(Registered(p)));
        Assert.True(Registered(onRoad), "a lone renderer on its own layer stays as it was");
        Assert.True(Registered(single));
        var redMesh = combined.Single(c => c.SharedMaterial == red).GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(6 * 4, redMesh.VertexCount);
        // Same world box as the six pieces: x from 99.5 to 110.5.
        var b = combined.Single(c => c.SharedMaterial == red).Bounds;
        Assert.Equal(99.5f, b.Min.X, 3);
        Assert.Equal(110.5f, b.Max.X, 3);
        // The mirrored piece keeps facing up: its winding was turned back.
        var v = redMesh.Vertices;
        var tri = redMesh.Triangles;
        for (int i = 0; i < tri.Length; i += 3)
        {
            // The cross product of two edges points to the side the triangle faces; on this flat
            // mesh a positive Y means up.
            var n = Vector3.Cross(v[tri[i + 1]] - v[tri[i]], v[tri[i + 2]] - v[tri[i]]);
            Assert.True(n.Y > 0, $"triangle {i / 3} faces down");
        }
    }

    [Fact]
    public void Static_batching_inside_a_scene_builder_merges_what_goes_live()
    {
        using var t = new TestHost();
        var mat = new Material("Standard") { Name = "Grey" };
        // Stays at -1 if the builder never runs, which cannot be mistaken for a merge of nothing.
        int merged = -1;
        t.Context.Scenes.Register("Section", s =>
        {
            var root = new GameObject("Section");
            for (int i = 0; i < 4; i++) Spawn("Part " + i, Quad(), mat, new Vector3(i * 2, 0, 0), root.Transform);
            var off = Spawn("Switched off", Quad(), mat, new Vector3(0, 0, 5), root.Transform);
            // It shares the material of the other four, so counting inactive objects would give 5
            // instead of 4.
            off.GameObject.SetActive(false);
            merged = StaticBatching.Combine(root);
            return new[] { 1f };
        });
        t.Host.LoadScene("Section");
        t.Step();

        Assert.Equal(4, merged);
        var regs = t.Context.Render.Renderers;
        var drawn = new List<string>();
        for (int i = 0; i < regs.Count; i++) drawn.Add(regs[i].GameObject.Name);
        // The whole list is compared, so neither a source piece nor the switched-off one may still
        // be registered.
        Assert.Equal(new[] { "Combined Mesh" }, drawn);
    }

    /// <summary>
    /// The last two rows lie outside the range of 0 to 6: 99 is held to 6 and -4 to 0, so they
    /// expect the same values as those end levels.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5f)]
    [InlineData(2, 512, 0.8f)]
    [InlineData(3, 1024, 1f)]
    [InlineData(6, 2048, 1.2f)]
    [InlineData(99, 2048, 1.2f)]
    [InlineData(-4, 0, 0.5f)]
    public void Quality_levels_set_shadow_resolution_and_draw_distance(int level, int shadow, float distance)
    {
        using var t = new TestHost();
        QualitySettings.SetQualityLevel(level);
        Assert.Equal(Math.Clamp(level, 0, 6), QualitySettings.GetQualityLevel());
        Assert.Equal(shadow, QualitySettings.ShadowResolution);
        Assert.Equal(distance, t.Context.Render.Quality.DrawDistanceScale);
        Assert.Equal(7, QualitySettings.Names.Length);
    }
}
