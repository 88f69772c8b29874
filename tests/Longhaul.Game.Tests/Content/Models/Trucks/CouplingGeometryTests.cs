/*
 * Places trailers behind a truck by calculation alone, with no physics stepping, and measures the
 * fit from transforms and mesh vertices. For each truck the test spawns it at an odd position and
 * heading, finds the highest point behind the cab, then poses, measures and destroys each trailer
 * in turn. Vertices feeds both height measurements and converts every point into the truck's local
 * frame, so cab and frame limits from TruckDesign can be compared directly. Problems are collected
 * and asserted together.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models.Trucks;

namespace Longhaul.Game.Tests.Content.Models.Trucks;

/// <summary>
/// Every truck with every trailer, placed by the game's coupling rule (kingpin point plus the rotated
/// offset of the trailer's own point): the kingpin lands on the fifth wheel, the trailer stands level on
/// its wheels, rides above the tractor's frame and clears the back of the cab.
/// </summary>
public class CouplingGeometryTests
{
    public static IEnumerable<object[]> Trucks() => CatalogueData.TruckNames.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(Trucks))]
    public void EveryTrailerCouplesLevelAndClear(string truckName)
    {
        using var h = new ContentHost();
        var design = TruckModels.Design(truckName);
        var truck = h.Spawn("Truck/" + truckName);
        truck.Transform.Position = new Vector3(3, 0, -2);
        truck.Transform.Rotation = QuaternionUtil.Euler(0, 30, 0);
        var cp = truck.Transform.Find("Static/ConnectPoint")!;
        // Taken after the truck is posed and reused for every trailer, so the truck must not move
        // from here on.
        var toTruck = truck.Transform.WorldToLocalMatrix;
        float truckTop = MaxHeightBehindCab(truck, design, toTruck);
        var problems = new List<string>();
        foreach (var name in CatalogueData.TrailerNames)
        {
            var trailer = h.Spawn("Trailer/" + name);
            trailer.Transform.Rotation = truck.Transform.Rotation;
            var tp = trailer.Transform.Find("Static/ConnectPoint")!.LocalPosition;
            float yaw = trailer.Transform.EulerAngles.Y;
            var r = QuaternionUtil.Euler(0, yaw - 180f, 0);
            // The half turn flips Z, so the trailer's origin lands opposite its own connect point.
            // With tp = (0, -0.1, 4), the offset along the truck's axes is (0, 0.1, -4), and
            // adding the kingpin's local position brings it back to zero. Because of Abs, this
            // cancels only when tp.Y is zero or negative.
            trailer.Transform.Position = cp.Position + Vector3.Transform(new Vector3(0, MathF.Abs(tp.Y), tp.Z), r);

            var kingpin = trailer.Transform.Find("Static/ConnectPoint")!.Position;
            float gap = Vector3.Distance(kingpin, cp.Position);
            if (gap > 0.02f) problems.Add($"{name}: hitch gap {gap:0.000} m");

            foreach (var w in new[] { "LF", "LM", "LR" })
            {
                // Takes a wheel radius of 0.5 m and ground at y = 0, the truck's own height.
                float bottom = trailer.Transform.Find("Wheel Models/" + w)!.Position.Y - 0.5f;
                if (MathF.Abs(bottom) > 0.03f) problems.Add($"{name}: wheel {w} {bottom:0.000} m off the ground");
            }

            // Over the tractor (behind the cab), the trailer's underside is above everything of the truck.
            float under = float.MaxValue, nose = float.MinValue;
            foreach (var p in Vertices(trailer, toTruck))
            {
                nose = MathF.Max(nose, p.Z);
                if (p.Z <= design.CabBack && p.Z >= design.FrameRearZ - 0.2f && MathF.Abs(p.X) < 1.3f) under = MathF.Min(under, p.Y);
            }
            if (under < truckTop - 0.005f) problems.Add($"{name}: underside {under:0.000} below the truck's top {truckTop:0.000}");
            // The foremost vertex must stay 0.4 m behind the cab: with CabBack at 1.0, the nose
            // may reach 0.6 at most.
            if (nose > design.CabBack - 0.4f) problems.Add($"{name}: nose {nose:0.00} too close to the cab back {design.CabBack:0.00}");
            EngineObject.DestroyImmediate(trailer);
        }
        Assert.True(problems.Count == 0, truckName + ": " + string.Join("; ", problems));
    }

    private static float MaxHeightBehindCab(GameObject truck, TruckDesign design, Matrix4x4 toTruck)
    {
        float top = float.MinValue;
        foreach (var p in Vertices(truck, toTruck, skipHead: true))
        {
            // Behind the cab and its exhaust stacks, over the frame.
            if (p.Z < design.CabBack - 0.35f && MathF.Abs(p.X) < 1.3f) top = MathF.Max(top, p.Y);
        }
        return top;
    }

    private static IEnumerable<Vector3> Vertices(GameObject root, Matrix4x4 toLocal, bool skipHead = false)
    {
        foreach (var mf in root.GetComponentsInChildren<MeshFilter>(true))
        {
            if (mf.SharedMesh is null) continue;
            if (skipHead && mf.Transform.IsChildOf(root.Transform.Find("Chassis/Head")!)) continue;
            if (mf.Transform.IsChildOf(root.Transform.Find("Chassis/Shadow")!)) continue;
            // System.Numerics transforms row vectors, so the left matrix applies first: mesh to
            // world, then world to truck.
            var m = mf.Transform.LocalToWorldMatrix * toLocal;
            foreach (var v in mf.SharedMesh.Vertices) yield return Vector3.Transform(v, m);
        }
    }
}
