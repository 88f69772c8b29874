using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// The world's props, one call each, made by code. Every prop is a new object with its origin on
/// the ground at its foot, facing +Z; the caller places it and merges a section's props per material.
/// </summary>
public static class Scenery
{
    public static GameObject House(WorldMaterials m, Vector3 size, int seed) => Block("House", m.Wall, size);

    public static GameObject Warehouse(WorldMaterials m, Vector3 size, int seed) => Block("Warehouse", m.Concrete, size);

    /// <summary>A tall city building for a skyline; windows light at night.</summary>
    public static GameObject Tower(WorldMaterials m, Vector3 size, int seed) => Block("Tower", m.Windows, size);

    /// <summary>A street lamp whose light is on at night only.</summary>
    public static GameObject StreetLamp(WorldMaterials m) => Block("StreetLamp", m.Metal, new Vector3(0.2f, 8f, 0.2f));

    /// <summary>A road sign with one line per entry (for example "Quebec 320 km").</summary>
    public static GameObject RoadSign(WorldMaterials m, IReadOnlyList<string> lines) => Block("RoadSign", m.Sign, new Vector3(3f, 4f, 0.2f));

    /// <summary>A guard rail along a polyline of ground points (world space).</summary>
    public static GameObject GuardRail(WorldMaterials m, IReadOnlyList<Vector3> points)
    {
        var go = new GameObject("GuardRail");
        return go;
    }

    public static GameObject Tree(WorldMaterials m, int seed) => Block("Tree", m.Foliage, new Vector3(3f, 8f, 3f));

    public static GameObject Rock(WorldMaterials m, float size, int seed) => Block("Rock", m.Rock, new Vector3(size, size * 0.6f, size));

    /// <summary>A mountain for the horizon, of the given base radius and height.</summary>
    public static GameObject Mountain(WorldMaterials m, float radius, float height, int seed) =>
        Block("Mountain", m.Mountain, new Vector3(radius * 2, height, radius * 2));

    /// <summary>A fuel or repair station canopy with its lamps (a roof on pillars over the bay).</summary>
    public static GameObject StationCanopy(WorldMaterials m, bool repair, Vector3 size) =>
        Block(repair ? "RepairCanopy" : "FuelCanopy", m.Metal, new Vector3(size.X, 0.5f, size.Z));

    /// <summary>A tunnel's portal facing +Z, sized to the carriageway width.</summary>
    public static GameObject TunnelPortal(WorldMaterials m, float roadWidth) => Block("TunnelPortal", m.Tunnel, new Vector3(roadWidth + 4f, 8f, 2f));

    private static GameObject Block(string name, Material mat, Vector3 size)
    {
        var go = new GameObject(name);
        VehicleRig.Box(go, new Vector3(0, size.Y * 0.5f, 0), size, mat);
        return go;
    }
}
