using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Models.Builders;

/// <summary>
/// Geometry of one model part sorted by material: every material gets one builder, so the part ends
/// as one mesh per material (one draw call each). A shared transform applies to all of them.
/// </summary>
public sealed class PartSet
{
    private readonly List<(Material Material, MeshBuilder Builder)> parts = new(6);
    private Matrix4x4 transform = Matrix4x4.Identity;

    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            foreach (var p in parts) p.Builder.Transform = value;
        }
    }

    /// <summary>The builder of a material (made on first use).</summary>
    public MeshBuilder this[Material material]
    {
        get
        {
            foreach (var p in parts)
            {
                if (ReferenceEquals(p.Material, material)) return p.Builder;
            }
            var b = new MeshBuilder { Transform = transform };
            parts.Add((material, b));
            return b;
        }
    }

    public IReadOnlyList<(Material Material, MeshBuilder Builder)> Parts => parts;

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var p in parts) n += p.Builder.TriangleCount;
            return n;
        }
    }

    public void With(Matrix4x4 local, Action body)
    {
        var saved = Transform;
        Transform = local * saved;
        try { body(); }
        finally { Transform = saved; }
    }

    /// <summary>Adds another set's geometry, moved by a matrix, material by material.</summary>
    public void Append(PartSet other, Matrix4x4 m)
    {
        foreach (var (mat, b) in other.parts) this[mat].Append(b, m);
    }

    /// <summary>
    /// Puts the meshes on <paramref name="target"/>: the material <paramref name="main"/> (or the first)
    /// on the object itself, the others on children named after their material.
    /// </summary>
    public void Emit(GameObject target, Material? main = null)
    {
        Material? first = null;
        foreach (var (mat, b) in parts)
        {
            if (b.IsEmpty) continue;
            if (main is null ? first is null : ReferenceEquals(mat, main))
            {
                first = mat;
                Attach(target, b.ToMesh(target.Name), mat);
            }
        }
        foreach (var (mat, b) in parts)
        {
            if (b.IsEmpty || ReferenceEquals(mat, first)) continue;
            var child = Node.Child(target.Transform, string.IsNullOrEmpty(mat.Name) ? "Part" : mat.Name);
            child.Layer = target.Layer;
            Attach(child, b.ToMesh(target.Name + "/" + mat.Name), mat);
        }
    }

    /// <summary>All meshes as separate children of <paramref name="parent"/>, one per material.</summary>
    public void EmitChildren(Transform parent, string prefix)
    {
        foreach (var (mat, b) in parts)
        {
            if (b.IsEmpty) continue;
            var child = Node.Child(parent, prefix + mat.Name);
            child.Layer = parent.GameObject.Layer;
            Attach(child, b.ToMesh(prefix + mat.Name), mat);
        }
    }

    public static MeshRenderer Attach(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}

/// <summary>Small helpers for building hierarchies.</summary>
public static class Node
{
    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Layer = parent.GameObject.Layer;
        return go;
    }

    public static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = Child(parent, name);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    public static GameObject Child(GameObject parent, string name) => Child(parent.Transform, name);

    public static GameObject Inactive(Transform parent, string name)
    {
        var go = Child(parent, name);
        go.SetActive(false);
        return go;
    }

    public static Quaternion Euler(float x, float y, float z) => QuaternionUtil.Euler(x, y, z);

    /// <summary>Sets layer on an object and all of its descendants.</summary>
    public static void SetLayerRecursive(GameObject go, int layer)
    {
        go.Layer = layer;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursive(t.GetChild(i).GameObject, layer);
    }
}
