using System.Numerics;

namespace Longhaul.Engine;

/// <summary>
/// Merges the static meshes below one object into a few meshes per material and layer, so a map
/// section costs a handful of draw calls instead of one per prop.
/// </summary>
public static class StaticBatching
{
    /// <summary>Vertices per merged mesh; the window draws with 16-bit indices.</summary>
    public const int MaxVertices = 65000;

    /// <summary>
    /// Merges every enabled single-material renderer on an active object below root (root included)
    /// into child objects named "Combined Mesh" (one per material, layer and 65,000 vertices), and
    /// takes the originals out of drawing. Returns how many renderers were merged.
    /// </summary>
    public static int Combine(GameObject root)
    {
        // Inactive ones too: a scene builder merges its sections before the scene goes live, when
        // nothing in it counts as active yet; what will be active is what matters.
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var groups = new Dictionary<(Material, int, ShadowCastingMode), List<MeshRenderer>>();
        var order = new List<(Material, int, ShadowCastingMode)>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.IsStaticBatched || !WillBeActive(r.GameObject)) continue;
            if (r.SharedMaterials.Length != 1 || r.SharedMaterial is null) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0 || mesh.VertexCount > MaxVertices) continue;
            var key = (r.SharedMaterial, r.GameObject.Layer, r.ShadowCasting);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }

        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var worldToRoot);
        int merged = 0;
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2) continue;
            int start = 0;
            while (start < list.Count)
            {
                int verts = 0, end = start;
                while (end < list.Count && verts + list[end].DrawnMesh!.VertexCount <= MaxVertices)
                {
                    verts += list[end].DrawnMesh!.VertexCount;
                    end++;
                }
                var mesh = Merge(list, start, end, worldToRoot);
                var go = new GameObject("Combined Mesh") { Layer = key.Item2 };
                go.Transform.SetParent(root.Transform, false);
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                var mr = go.AddComponent<MeshRenderer>();
                mr.SharedMaterial = key.Item1;
                mr.ShadowCasting = key.Item3;
                for (int i = start; i < end; i++) list[i].MarkStaticBatched();
                merged += end - start;
                start = end;
            }
        }
        return merged;
    }

    /// <summary>Active itself and in every parent: active in its hierarchy once its scene is live.</summary>
    private static bool WillBeActive(GameObject go)
    {
        if (go.IsDestroyed) return false;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf) return false;
        }
        return true;
    }

    private static Mesh Merge(List<MeshRenderer> list, int start, int end, Matrix4x4 worldToRoot)
    {
        int vCount = 0, iCount = 0;
        bool anyUv = false, anyColor = false;
        for (int i = start; i < end; i++)
        {
            var m = list[i].DrawnMesh!;
            vCount += m.VertexCount;
            iCount += m.Triangles.Length;
            anyUv |= m.Uv.Length == m.VertexCount;
            anyColor |= m.Colors.Length == m.VertexCount;
        }
        var pos = new Vector3[vCount];
        var nrm = new Vector3[vCount];
        var uv = anyUv ? new Vector2[vCount] : Array.Empty<Vector2>();
        var col = anyColor ? new Color32[vCount] : Array.Empty<Color32>();
        var tri = new int[iCount];
        int vo = 0, io = 0;
        for (int i = start; i < end; i++)
        {
            var m = list[i].DrawnMesh!;
            var toRoot = list[i].Transform.LocalToWorldMatrix * worldToRoot;
            // Normals go through the inverse transpose so stretched boxes stay lit right.
            Matrix4x4.Invert(toRoot, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = toRoot.GetDeterminant() < 0;
            var mv = m.Vertices;
            var mn = m.Normals;
            for (int v = 0; v < mv.Length; v++)
            {
                pos[vo + v] = Vector3.Transform(mv[v], toRoot);
                var n = v < mn.Length ? Vector3.TransformNormal(mn[v], normalMatrix) : Vector3.UnitY;
                nrm[vo + v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                if (anyUv) uv[vo + v] = m.Uv.Length == mv.Length ? m.Uv[v] : default;
                if (anyColor) col[vo + v] = m.Colors.Length == mv.Length ? m.Colors[v] : new Color32(255, 255, 255);
            }
            var mt = m.Triangles;
            for (int t = 0; t + 2 < mt.Length; t += 3)
            {
                // A mirroring transform turns the winding round; turn it back.
                tri[io++] = mt[t] + vo;
                tri[io++] = (mirrored ? mt[t + 2] : mt[t + 1]) + vo;
                tri[io++] = (mirrored ? mt[t + 1] : mt[t + 2]) + vo;
            }
            vo += mv.Length;
        }
        // Only ever drawn: the window keeps the one copy it uploads.
        var mesh = new Mesh { Name = "Combined Mesh", Vertices = pos, Normals = nrm, Uv = uv, Colors = col, Triangles = tri, KeepArraysAfterUpload = false };
        mesh.RecalculateBounds();
        return mesh;
    }
}
