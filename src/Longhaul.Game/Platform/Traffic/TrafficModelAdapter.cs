/*
 * Measures an instantiated model once and derives the rest from that one box.
 * TrafficSpawner.MakeVehicle calls the two Adopt methods; each has MeshBox measure the meshes in
 * the root's space, writes lengths and marker offsets into the component it adds, then hands the
 * same box to AddPhysics. Forward is +Z throughout. No state is kept here, and parts already on
 * the model are mostly reused rather than added twice.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>
/// Turns a plain traffic model (meshes under "Chassis", "Wheels", "Lights", and the markers "Collider",
/// "Player Sensor", "Hitch" on towing trucks, "Kingpin" on trailers) into a traffic vehicle: its size
/// from the meshes, a kinematic body, a solid box, and the sensor's trigger volume.
/// </summary>
internal static class TrafficModelAdapter
{
    public static TrafficVehicle AdoptVehicle(GameObject root)
    {
        var v = root.GetComponent<TrafficVehicle>();
        // A model that already carries the component is returned as it stands, with no measuring
        // and no physics added.
        if (v is not null) return v;
        var box = MeshBox(root.Transform);
        v = root.AddComponent<TrafficVehicle>();
        // KindOf parses the whole name as an enum member, so a leftover suffix would turn most
        // kinds into Sedan.
        string name = root.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        v.kind = KindOf(name);
        v.isTruck = v.kind == TrafficVehicleKind.Truck;
        v.length = MathF.Max(2f, box.Size.Z);
        v.width = MathF.Max(1f, box.Size.X);
        var hitch = root.Transform.Find("Hitch");
        // The sign flips because Place subtracts this offset along the heading: a hitch at Z =
        // -1.5 gives 1.5 behind the origin.
        if (hitch is not null) v.hitchOffset = -hitch.LocalPosition.Z;
        var lights = root.Transform.Find("Lights");
        if (lights is not null) v.lamps = lights.GameObject;
        var driver = root.GetComponent<TrafficDriver>() ?? root.AddComponent<TrafficDriver>();
        driver.cruiseSpeed = TrafficStandIns.Size(v.kind).Cruise;
        if (root.GetComponent<TrafficRoute>() is null) root.AddComponent<TrafficRoute>();
        // Comes after the driver is added, since TrafficSensor looks for it among its parents in
        // Awake.
        AddPhysics(root, box);
        return v;
    }

    public static TrafficTrailer AdoptTrailer(GameObject root)
    {
        var t = root.GetComponent<TrafficTrailer>();
        if (t is not null) return t;
        var box = MeshBox(root.Transform);
        t = root.AddComponent<TrafficTrailer>();
        t.length = MathF.Max(3f, box.Size.Z);
        t.width = MathF.Max(1f, box.Size.X);
        var kingpin = root.Transform.Find("Kingpin");
        // Without a marker the kingpin is taken 1.2 m behind the front: a box from -6 to 6 gives
        // 4.8, and 10.8 to the rear.
        float kz = kingpin is not null ? kingpin.LocalPosition.Z : box.Max.Z - 1.2f;
        t.kingpinToCentre = kz;
        t.kingpinToRear = kz - box.Min.Z;
        // The rear axle is the middle of the wheels.
        var wheels = root.Transform.Find("Wheels");
        if (wheels is not null && wheels.ChildCount > 0)
        {
            float sum = 0;
            for (int i = 0; i < wheels.ChildCount; i++) sum += wheels.GetChild(i).LocalPosition.Z;
            // With the kingpin at 4.8 and wheels at -3 and -4, the mean is -3.5 and the wheelbase
            // 8.3.
            t.wheelbase = MathF.Max(2f, kz - sum / wheels.ChildCount);
        }
        var lights = root.Transform.Find("Lights");
        if (lights is not null) t.lamps = lights.GameObject;
        AddPhysics(root, box);
        return t;
    }

    private static void AddPhysics(GameObject root, Bounds box)
    {
        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        // TrafficSpawner.Place sets the position itself, so forces and gravity must not move the
        // body.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var solid = root.Transform.Find("Collider")?.GameObject ?? root;
        if (solid.GetComponent<BoxCollider>() is null)
        {
            var c = solid.AddComponent<BoxCollider>();
            c.Size = box.Size;
            c.Center = box.Center - solid.Transform.LocalPosition;
        }
        var sensor = root.Transform.Find(TrafficVehicle.SensorName);
        if (sensor is not null && sensor.GameObject.GetComponent<BoxCollider>() is null)
        {
            var s = sensor.GameObject.AddComponent<BoxCollider>();
            s.IsTrigger = true;
            // From the middle of the vehicle to well ahead of its front.
            float back = sensor.LocalPosition.Z - box.Center.Z;
            // With the box centre at 0, its front and the sensor at 2 and a SensorReach of 10,
            // back is 2 and reach 10: the volume is 12 long, centred 4 ahead of the sensor, and
            // spans 0 to 12.
            float reach = box.Max.Z + TrafficStandIns.SensorReach - sensor.LocalPosition.Z;
            s.Size = new Vector3(box.Size.X * 0.9f, MathF.Max(1.5f, box.Size.Y), back + reach);
            s.Center = new Vector3(0, 0, (reach - back) * 0.5f);
            if (sensor.GameObject.GetComponent<TrafficSensor>() is null) sensor.GameObject.AddComponent<TrafficSensor>();
        }
    }

    private static TrafficVehicleKind KindOf(string name)
    {
        // A partial match is enough here, so "TruckTrailer" is a Truck; other kinds need the full
        // name.
        if (name.Contains("Truck", StringComparison.OrdinalIgnoreCase) || name.Contains("Tractor", StringComparison.OrdinalIgnoreCase) || name.Contains("Lorry", StringComparison.OrdinalIgnoreCase))
            return TrafficVehicleKind.Truck;
        return Enum.TryParse<TrafficVehicleKind>(name, true, out var k) ? k : TrafficVehicleKind.Sedan;
    }

    /// <summary>The box round the model's meshes, in the root's space.</summary>
    private static Bounds MeshBox(Transform root)
    {
        bool any = false;
        var box = new Bounds();
        var rootInv = root.WorldToLocalMatrix;
        var lights = root.Find("Lights");
        foreach (var f in root.GameObject.GetComponentsInChildren<MeshFilter>(true))
        {
            if (f.SharedMesh is null || f.SharedMesh.VertexCount == 0) continue;
            // Lamps and sensors do not make the body bigger.
            if (lights is not null && f.Transform.IsChildOf(lights)) continue;
            // Row-vector order: mesh to world first, then world to root.
            var local = f.SharedMesh.Bounds.Transformed(f.Transform.LocalToWorldMatrix * rootInv);
            // The first mesh replaces the empty box, which would otherwise pull the origin into
            // the result.
            if (!any)
            {
                box = local;
                any = true;
            }
            else
            {
                box.Encapsulate(local);
            }
        }
        return any ? box : new Bounds(new Vector3(0, 0.8f, 0), new Vector3(1.8f, 1.6f, 4.2f));
    }
}
