/*
 * Turns the measurements in a model's spec into box colliders on named child objects, then passes
 * the root to VehicleRig for the remaining parts. Attach subscribes both equip methods to the
 * builders' Finishing events, and they can also be called directly. A missing child is skipped and
 * an existing BoxCollider is kept, so a model can bring its own shapes.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Models.Trailers;
using Longhaul.Game.Content.Models.Trucks;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.ProvingGround;

/// <summary>
/// Puts the vehicle physics on the game's truck and trailer models: body colliders sized from the
/// model's spec, the coupling and traffic volumes, then the rigid body, controller or trailer component,
/// joint and wheels. <see cref="Attach"/> hooks this into the model builders, so every "Truck/..." and
/// "Trailer/..." template comes equipped.
/// </summary>
public static class ModelPhysics
{
    /// <summary>
    /// 0 until the first Attach, then 1 for the rest of the process.
    /// </summary>
    private static int attached;

    /// <summary>Equips every truck and trailer template built from now on (once per process).</summary>
    public static void Attach()
    {
        // Exchange returns the previous value, so just one caller gets past even when threads
        // race; a second subscription would equip each model twice.
        if (Interlocked.Exchange(ref attached, 1) == 1) return;
        TruckBuilder.Finishing += (root, spec) => EquipTruck(root, spec);
        TrailerModels.Finishing += (root, spec) => EquipTrailer(root, spec);
    }

    /// <summary>
    /// Boxes are sized in each child's own space with +Z forward, so the spec's front values must
    /// exceed its rear ones. The rig call comes last, when the colliders are in place.
    /// </summary>
    public static CarController EquipTruck(GameObject root, TruckSpec s)
    {
        var rt = root.Transform;
        float floor = TruckGeometry.ChassisHeight;
        var body = rt.Find("BodyCollider");
        if (body is not null && body.GameObject.GetComponent<BoxCollider>() is null)
        {
            var b = body.GameObject.AddComponent<BoxCollider>();
            float front = s.CabFront - 0.2f, rear = s.FrameRearZ;
            // Centre at the midpoint and size as the difference make the box span exactly rear to
            // front: 3 and -5 give centre -1 and length 8.
            b.Center = new Vector3(0, floor + 0.05f, (front + rear) * 0.5f);
            b.Size = new Vector3(1.3f, 0.5f, front - rear);
        }
        var cab = rt.Find("CabCollider");
        if (cab is not null && cab.GameObject.GetComponent<BoxCollider>() is null)
        {
            var c = cab.GameObject.AddComponent<BoxCollider>();
            // The box runs from floor + 0.2 to floor + RoofY + 0.5, overlapping the top 0.1 of the
            // chassis box so no gap opens between them.
            c.Center = new Vector3(0, floor + 0.35f + s.RoofY * 0.5f, s.CabFront - s.CabLength * 0.5f);
            c.Size = new Vector3(s.CabWidth, s.RoofY + 0.3f, s.CabLength);
        }
        var cc = rt.Find("Static/ConnectCollider");
        if (cc is not null && cc.GameObject.GetComponent<BoxCollider>() is null)
        {
            var t = cc.GameObject.AddComponent<BoxCollider>();
            t.Size = new Vector3(0.6f, 0.4f, 0.6f);
            t.IsTrigger = true;
        }
        var traffic = rt.Find("PlayerTraffic");
        if (traffic is not null && traffic.GameObject.GetComponent<BoxCollider>() is null)
        {
            var t = traffic.GameObject.AddComponent<BoxCollider>();
            float front = s.BumperFront, rear = s.FrameRearZ;
            t.Center = new Vector3(0, floor + 0.6f, (front + rear) * 0.5f);
            t.Size = new Vector3(s.CabWidth, 1.6f, front - rear);
            // A trigger reports overlap without blocking, unlike the solid chassis and cab boxes.
            t.IsTrigger = true;
        }
        return VehicleRig.EquipTruck(root, new VehicleRig.TruckTuning { Mass = s.Mass, MaxSpeed = s.MaxSpeed });
    }

    public static Trailer EquipTrailer(GameObject root, TrailerModels.TrailerSpec s)
    {
        var rt = root.Transform;
        var col = rt.Find("Collider");
        if (col is not null && col.GameObject.GetComponent<BoxCollider>() is null)
        {
            var b = col.GameObject.AddComponent<BoxCollider>();
            // Lowers the full-height box by half of DeckDrop: height 2.7 and drop 0.4 span -0.2 to
            // 2.5.
            b.Center = new Vector3(0, s.Height * 0.5f - s.DeckDrop * 0.5f, 0);
            b.Size = new Vector3(s.Width, s.Height, s.Length);
        }
        // The legs are guarded by the child's existence, not by its collider, because the object
        // itself is made here.
        if (rt.Find("Legs") is null)
        {
            var legs = new GameObject("Legs") { Layer = root.Layer };
            legs.Transform.SetParent(rt, false);
            // Half of FloorHeight down with a box of that full height reaches from the trailer's
            // origin to FloorHeight below it, 1.6 behind the kingpin.
            legs.Transform.LocalPosition = new Vector3(0, -TrailerModels.FloorHeight * 0.5f, s.KingpinZ - 1.6f);
            legs.AddComponent<BoxCollider>().Size = new Vector3(2f, TrailerModels.FloorHeight, 0.3f);
        }
        var area = rt.Find("Static/ConnectArea");
        if (area is not null && area.GameObject.GetComponent<BoxCollider>() is null)
        {
            var t = area.GameObject.AddComponent<BoxCollider>();
            t.Size = new Vector3(1.2f, 0.8f, 1.6f);
            t.IsTrigger = true;
        }
        // Mass includes the load. The centre of mass sits at 40% of the height and 0.5 behind the
        // middle: front 6 and rear -6 give z = -0.5.
        return VehicleRig.EquipTrailer(root, new VehicleRig.TrailerTuning
        {
            Mass = s.Mass + s.LoadMass,
            MinCameraDistance = s.MinCameraDistance,
            CenterOfMass = new Vector3(0, s.Height * 0.4f, (s.Front + s.Rear) * 0.5f - 0.5f),
        });
    }
}
