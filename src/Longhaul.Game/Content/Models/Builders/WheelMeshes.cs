using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Models.Builders;

/// <summary>
/// A wheel centred on its own origin with the axle along X and the outer face towards +X: tyre of
/// rubber, rim and hub of metal, and an optional second tyre inside (twin rear wheels).
/// </summary>
public static class WheelMeshes
{
    public static PartSet Build(float radius, float width, bool dual, int segments = 12, Material? rim = null, bool shoulder = true)
    {
        var pal = Palette.Current;
        var set = new PartSet();
        var tyre = set[pal.Rubber];
        var metal = set[rim ?? pal.Rim];
        float inner = radius * 0.62f;
        void OneTyre(float x0, float x1)
        {
            tyre.Tube(new Vector3(x0, 0, 0), new Vector3(x1, 0, 0), radius, inner, segments);
            // A rounded shoulder on the outer side.
            if (shoulder) tyre.Tube(new Vector3(x1, 0, 0), new Vector3(x1 + width * 0.08f, 0, 0), radius * 0.93f, inner, segments);
        }
        float hw = width * 0.5f;
        OneTyre(-hw, hw);
        // Rim disc, recessed a little from the outer face, with a hub.
        metal.Cylinder(new Vector3(-hw + 0.02f, 0, 0), new Vector3(hw - 0.04f, 0, 0), inner, segments);
        metal.Cone(new Vector3(hw - 0.04f, 0, 0), new Vector3(hw + 0.03f, 0, 0), inner * 0.42f, inner * 0.3f, 6);
        if (dual)
        {
            OneTyre(-hw - width - 0.04f, -hw - 0.04f);
            metal.Cylinder(new Vector3(-hw - width - 0.02f, 0, 0), new Vector3(-hw - 0.06f, 0, 0), inner, segments, caps: false);
        }
        return set;
    }

    /// <summary>Puts a wheel's meshes on <paramref name="target"/> (tyre) and a child "Rim".</summary>
    public static void Emit(GameObject target, (Mesh Tyre, Mesh Rim) meshes)
    {
        var pal = Palette.Current;
        PartSet.Attach(target, meshes.Tyre, pal.Rubber);
        var rim = Node.Child(target.Transform, "Rim");
        PartSet.Attach(rim, meshes.Rim, pal.Rim);
    }

    public static (Mesh Tyre, Mesh Rim) Meshes(float radius, float width, bool dual, int segments = 12, bool shoulder = true)
    {
        var set = Build(radius, width, dual, segments, null, shoulder);
        var pal = Palette.Current;
        return (set[pal.Rubber].ToMesh("Tyre"), set[pal.Rim].ToMesh("Rim"));
    }
}
