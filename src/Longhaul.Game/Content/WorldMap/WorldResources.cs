using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Jobs;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.WorldMap;

/// <summary>The world's templates and assets by resource path: the route template, the parking bay, the reflection cube map.</summary>
public static class WorldResources
{
    public const string ParkSpotPath = "ParkSpot", CubemapPath = "Cubemap";

    /// <summary>The parking bay's size: a trailer's length and a little.</summary>
    public static readonly Vector3 BaySize = new(4.2f, 4f, 16f);

    public static void Register(EngineContext ctx)
    {
        ctx.Resources.Register(NavigationTemplate.ResourcePath, () => NavigationTemplate.Build(MapModel.Shared));
        ctx.Resources.Register(ParkSpotPath, BuildParkSpot);
        ctx.Resources.Register(CubemapPath, () => new Cubemap(128) { Name = "Cubemap" });
    }

    /// <summary>The parking bay: a trigger volume with the bay's painted lines, its origin on the ground at the bay's middle.</summary>
    public static GameObject BuildParkSpot()
    {
        var root = new GameObject("ParkSpot") { Layer = LayerMask.NameToLayer("Ignore Raycast") };
        var box = root.AddComponent<BoxCollider>();
        box.Size = BaySize;
        box.Center = new Vector3(0, BaySize.Y * 0.5f, 0);
        box.IsTrigger = true;
        root.AddComponent<ParkSpot>();
        var paint = new Material("Unlit/Color") { Name = "BayPaint", Color = new Color(0.95f, 0.95f, 0.9f) };
        var accent = new Material("Unlit/Color") { Name = "BayAccent", Color = new Color(1f, 0.8f, 0.1f) };
        var lines = new GameObject("Lines");
        lines.Transform.SetParent(root.Transform, false);
        float hx = BaySize.X * 0.5f, hz = BaySize.Z * 0.5f;
        Line(lines, "Left", new Vector3(-hx, 0.09f, 0), new Vector3(0.18f, 0.02f, BaySize.Z), paint);
        Line(lines, "Right", new Vector3(hx, 0.09f, 0), new Vector3(0.18f, 0.02f, BaySize.Z), paint);
        Line(lines, "Back", new Vector3(0, 0.09f, hz), new Vector3(BaySize.X + 0.18f, 0.02f, 0.18f), paint);
        Line(lines, "Mark", new Vector3(0, 0.09f, hz - 1.2f), new Vector3(1.2f, 0.02f, 1.2f), accent);
        return root;
    }

    private static void Line(GameObject parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        VehicleRig.Box(go, at, size, m);
    }
}
