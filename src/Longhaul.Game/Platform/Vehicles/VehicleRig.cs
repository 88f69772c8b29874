using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// Puts the vehicle physics on a truck or trailer hierarchy ("Wheel Colliders", "Wheel Models", "COM",
/// "Static/ConnectPoint", ...), and builds plain-box stand-ins with the same hierarchy for tests and
/// the proving ground.
/// </summary>
public static class VehicleRig
{
    public const float TruckWheelRadius = 0.52f;
    public const float TrailerWheelRadius = 0.5f;
    /// <summary>Kingpin height above the ground of every coupled rig (the models' fifth wheel is built to it).</summary>
    public const float CouplingHeight = 1.15f;
    public const float TrailerFloorHeight = 1.3f;
    /// <summary>
    /// Degrees either way, written to the joint as the limits around its X axis.
    /// </summary>
    private const float trailerPitchLimit = 12f;
    private const float trailerYawLimit = 85f;

    /// <summary>Tuning of one truck.</summary>
    public sealed class TruckTuning
    {
        public float Mass = 8000f;
        public float MaxSpeed = 110f;
        public float MaxTorque = 2400f;
        /// <summary>Extra load the drive axles are sprung for (the trailer's kingpin share, kg).</summary>
        public float KingpinLoad = 9000f;
        /// <summary>
        /// Must be above zero, because the spring rate is divided by half of it. The static load
        /// presses the spring in by that half, 0.15 m here, which leaves the other half for bumps.
        /// </summary>
        public float SuspensionTravel = 0.3f;
    }

    /// <summary>Tuning of one trailer.</summary>
    public sealed class TrailerTuning
    {
        public float Mass = 25000f;
        public int MinCameraDistance = 18;
        public float SuspensionTravel = 0.3f;
        /// <summary>Centre of mass in the trailer's local space.</summary>
        public Vector3 CenterOfMass = new(0, 0.7f, -1f);
    }

    // ------------------------------------------------------------------ equipping

    /// <summary>
    /// Adds the rigid body, the controller and the wheels to a truck hierarchy. Wheels are the children of
    /// "Wheel Colliders", placed at the wheel centres: names starting with "F" steer, the others drive.
    /// </summary>
    public static CarController EquipTruck(GameObject root, TruckTuning tuning)
    {
        // An existing component is reused, here and for the controller and wheels, so equipping a
        // hierarchy again retunes it instead of adding duplicates.
        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        rb.Mass = tuning.Mass;
        // Above the speed one step of gravity gives, so a body put to sleep stays asleep.
        rb.SleepThreshold = 0.04f;
        var com = root.Transform.Find("COM");
        // The local position is taken as root space, so "COM" has to be a direct child of the
        // root. Without it the body keeps the centre of mass it has.
        if (com is not null) rb.CenterOfMass = com.LocalPosition;

        var colliders = root.Transform.Find("Wheel Colliders");
        var models = root.Transform.Find("Wheel Models");
        // The wheels are counted before any is set up, since each one's load needs the totals. The
        // test on the first letter must match the one in the second loop, or loads would be shared
        // among the wrong wheels.
        int nFront = 0, nRear = 0;
        if (colliders is not null)
        {
            for (int i = 0; i < colliders.ChildCount; i++)
            {
                if (colliders.GetChild(i).Name.StartsWith('F')) nFront++;
                else nRear++;
            }
        }
        // Static load per wheel: the COM splits the truck's weight between the front axle and the rest.
        float g = 9.81f;
        // A constant share, which does not follow the position of "COM".
        float frontShare = 0.55f;
        float frontLoad = nFront > 0 ? tuning.Mass * frontShare / nFront : 0f;
        float rearLoad = nRear > 0 ? (tuning.Mass * (1 - frontShare) + tuning.KingpinLoad) / nRear : 0f;

        var car = root.GetComponent<CarController>() ?? root.AddComponent<CarController>();
        car.maxspeed = tuning.MaxSpeed;
        car.maxEngineTorque = tuning.MaxTorque;
        car.COM = com;
        if (colliders is not null)
        {
            for (int i = 0; i < colliders.ChildCount; i++)
            {
                var c = colliders.GetChild(i);
                var w = c.GameObject.GetComponent<VehicleWheel>() ?? c.GameObject.AddComponent<VehicleWheel>();
                bool front = c.Name.StartsWith('F');
                w.carController = car;
                w.radius = TruckWheelRadius;
                w.suspensionDistance = tuning.SuspensionTravel;
                w.steer = front;
                w.power = !front;
                w.brake = true;
                w.handbrake = !front;
                w.brakeShare = front ? 1f : 1.2f;
                float load = front ? frontLoad : rearLoad;
                // Rate at which the static load compresses the spring by half its travel. For 2200
                // kg and 0.3 m that is 2200 · 9.81 / 0.15 ≈ 143,900 N/m, and for 3150 kg about
                // 206,000 N/m.
                w.spring = load * g / (0.5f * tuning.SuspensionTravel);
                // Damping of a spring and mass, 2ζ√(k·m), with a ratio ζ of 0.45, so a bump dies
                // out after a few swings. The front wheel above gets about 16,000 N·s/m. The mass
                // counts as at least 500 kg, which keeps the damping of lightly loaded wheels up.
                w.damper = 2f * 0.45f * MathF.Sqrt(w.spring * MathF.Max(load, 500f));
                // Collider and model are paired by equal names; a wheel with no model of its name
                // gets null.
                w.wheelModel = models?.Find(c.Name);
            }
        }
        return car;
    }

    /// <summary>
    /// Adds the rigid body, the fifth-wheel joint, the trailer component and the wheels to a trailer
    /// hierarchy. The joint's anchor is the trailer's "Static/ConnectPoint" (the kingpin).
    /// </summary>
    public static Trailer EquipTrailer(GameObject root, TrailerTuning tuning)
    {
        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        rb.Mass = tuning.Mass;
        rb.CenterOfMass = tuning.CenterOfMass;
        // Above the speed one step of gravity gives, so a body put to sleep stays asleep.
        rb.SleepThreshold = 0.04f;

        var kingpin = root.Transform.Find("Static/ConnectPoint");
        var kp = kingpin?.LocalPosition ?? new Vector3(0, CouplingHeight - TrailerFloorHeight, 5.6f);
        var joint = root.GetComponent<ConfigurableJoint>() ?? root.AddComponent<ConfigurableJoint>();
        joint.Anchor = kp;
        // With X as the main axis and Y as the secondary one, the joint's angular X is pitch and
        // its angular Y is yaw, which is how the limits below are assigned.
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        // The joint is the kingpin itself (a point); the fifth wheel's roll hold and its pitch and yaw
        // stops are the trailer's own (Trailer.rollStiffness, maxPitch, maxYaw), as springs the rest of
        // the rig can lean on.
        joint.LowAngularXLimit = new SoftJointLimit(-trailerPitchLimit);
        joint.HighAngularXLimit = new SoftJointLimit(trailerPitchLimit);
        joint.AngularYLimit = new SoftJointLimit(trailerYawLimit);
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        joint.AngularYMotion = ConfigurableJointMotion.Free;
        joint.AngularZMotion = ConfigurableJointMotion.Free;
        // An equipped trailer starts uncoupled, so the joint must not hold anything yet.
        joint.Enabled = false;

        var trailer = root.GetComponent<Trailer>() ?? root.AddComponent<Trailer>();
        trailer.minCameraDistance = tuning.MinCameraDistance;

        var colliders = root.Transform.Find("Wheel Colliders");
        var models = root.Transform.Find("Wheel Models");
        int n = colliders?.ChildCount ?? 0;
        // Axle load: the weight less the kingpin's share, from where the centre of mass lies between them.
        float axleZ = 0;
        for (int i = 0; i < n; i++) axleZ += colliders!.GetChild(i).LocalPosition.Z;
        axleZ = n > 0 ? axleZ / n : -4f;
        float kingpinShare = Math.Clamp((tuning.CenterOfMass.Z - axleZ) / MathF.Max(kp.Z - axleZ, 1f), 0f, 1f);
        float load = n > 0 ? tuning.Mass * (1f - kingpinShare) / n : 0f;
        for (int i = 0; i < n; i++)
        {
            var c = colliders!.GetChild(i);
            var w = c.GameObject.GetComponent<VehicleWheel>() ?? c.GameObject.AddComponent<VehicleWheel>();
            w.radius = TrailerWheelRadius;
            w.suspensionDistance = tuning.SuspensionTravel;
            w.power = false;
            w.steer = false;
            w.brake = true;
            w.spring = load * 9.81f / (0.5f * tuning.SuspensionTravel);
            w.damper = 2f * 0.45f * MathF.Sqrt(w.spring * MathF.Max(load, 500f));
            w.wheelModel = models?.Find(c.Name);
        }
        var legs = root.Transform.Find("Legs");
        trailer.legs = legs?.GameObject;
        return trailer;
    }

    /// <summary>
    /// Couples a trailer to a truck as the game does: the trailer keeps its heading and is moved so its
    /// kingpin sits on the truck's coupling point, then the joint takes the truck.
    /// </summary>
    public static void Couple(CarController truck, Trailer trailer)
    {
        var cp = truck.Transform.Find("Static/ConnectPoint");
        var kp = trailer.Transform.Find("Static/ConnectPoint");
        var truckPoint = cp?.LocalPosition ?? new Vector3(0, CouplingHeight, -2.4f);
        var kingpin = kp?.LocalPosition ?? Vector3.Zero;
        var world = truck.Transform.TransformPoint(truckPoint);
        var t = trailer.Transform;
        t.Position = world - Vector3.Transform(kingpin, t.Rotation);
        // The sideways part is dropped, so the joint holds the truck on its centreline.
        trailer.Couple(truck, new Vector3(0, truckPoint.Y, truckPoint.Z));
        // Switching off "Static" takes the coupling trigger under it out of play while the pair is
        // joined.
        truck.Transform.Find("Static")?.GameObject.SetActive(false);
        trailer.Transform.Find("Static")?.GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ stand-ins

    /// <summary>A plain-box truck with the contract's hierarchy, equipped.</summary>
    public static CarController BuildStandInTruck(string name = "Stand-in Truck", TruckTuning? tuning = null)
    {
        tuning ??= new TruckTuning();
        // The layer has to be set before any child is made, because each child copies its
        // parent's. Tags are not passed down, which is why the colliders further on set their own.
        var root = new GameObject(name) { Tag = "Player", Layer = LayerMask.NameToLayer("Vehicle") };
        var rt = root.Transform;
        var grey = new Material("Standard") { Color = new Color(0.35f, 0.37f, 0.4f) };
        var red = new Material("Standard") { Color = new Color(0.7f, 0.1f, 0.1f) };

        var chassis = Child(rt, "Chassis", Vector3.Zero);
        var body = Child(chassis.Transform, "Body", Vector3.Zero);
        Box(body, new Vector3(0, 1.0f, -0.6f), new Vector3(1.2f, 0.45f, 7.4f), grey);
        var head = Child(chassis.Transform, "Head", new Vector3(0, 1.85f, 1.7f));
        Box(head, new Vector3(0, 0.6f, 0.4f), new Vector3(2.45f, 2.3f, 2.2f), red);
        var headUpgrade = Child(head.Transform, "Upgrade", Vector3.Zero);
        Child(headUpgrade.Transform, "Top", new Vector3(0, 1.8f, 0.4f));
        Lights(chassis.Transform, front: 3.2f, rear: -4.3f, width: 2.4f, withHead: true);
        Child(chassis.Transform, "Shadow", Vector3.Zero);

        var stat = Child(rt, "Static", Vector3.Zero);
        var cp = Child(stat.Transform, "ConnectPoint", new Vector3(0, CouplingHeight, -2.4f));
        var cc = Child(stat.Transform, "ConnectCollider", cp.Transform.LocalPosition);
        var ccol = cc.AddComponent<BoxCollider>();
        ccol.Size = new Vector3(0.5f, 0.3f, 0.5f);
        ccol.IsTrigger = true;

        var models = Child(rt, "Wheel Models", Vector3.Zero);
        var colliders = Child(rt, "Wheel Colliders", Vector3.Zero);
        var tyre = new Material("Standard") { Color = new Color(0.08f, 0.08f, 0.08f) };
        // Model and collider get the same name and place, as equipping pairs them by name. The
        // first letter also decides the wheel's role: "F" steers, anything else drives.
        void Wheel(string n, float x, float z)
        {
            var pos = new Vector3(x, TruckWheelRadius, z);
            var m = Child(models.Transform, n, pos);
            Box(m, Vector3.Zero, new Vector3(0.5f, TruckWheelRadius * 2f, TruckWheelRadius * 2f), tyre);
            Child(colliders.Transform, n, pos);
        }
        Wheel("FL", -1.0f, 2.0f);
        Wheel("FR", 1.0f, 2.0f);
        Wheel("RL", -0.95f, -1.7f);
        Wheel("RR", 0.95f, -1.7f);
        Wheel("RL2", -0.95f, -3.05f);
        Wheel("RR2", 0.95f, -3.05f);

        var traffic = Child(rt, "PlayerTraffic", new Vector3(0, 1.4f, 0));
        traffic.Tag = "PlayerTraffic";
        var tcol = traffic.AddComponent<BoxCollider>();
        tcol.Size = new Vector3(2.4f, 1.6f, 7.6f);
        // A trigger, so this volume reports overlaps but does not push against anything; the solid
        // shapes are the body and cab boxes below.
        tcol.IsTrigger = true;

        var sounds = Child(rt, "Sounds", Vector3.Zero);
        foreach (var s in new[] { "AirBrake", "BrakeOff", "Retarder", "Horn", "Stick", "Reverse", "Blinker" })
        {
            var go = Child(sounds.Transform, s, Vector3.Zero);
            go.AddComponent<AudioSource>();
            if (s is "AirBrake" or "Retarder" or "Horn" or "Reverse" or "Blinker") go.SetActive(false);
        }
        Child(rt, "All Contact Particles", Vector3.Zero);
        Child(rt, "All Audio Sources", Vector3.Zero);
        Child(rt, "CameraPos", new Vector3(-0.55f, 2.7f, 2.4f));
        Child(rt, "COM", new Vector3(0, 1.05f, 0.2f));

        var bodyCol = Child(rt, "BodyCollider", Vector3.Zero);
        bodyCol.Tag = "Player";
        var bc = bodyCol.AddComponent<BoxCollider>();
        bc.Center = new Vector3(0, 1.0f, -0.6f);
        bc.Size = new Vector3(1.6f, 0.5f, 7.4f);
        var cabCol = Child(rt, "CabCollider", Vector3.Zero);
        cabCol.Tag = "Player";
        var cab = cabCol.AddComponent<BoxCollider>();
        // Matches the drawn cab: "Head" at (0, 1.85, 1.7) plus its box centre (0, 0.6, 0.4). Move
        // both together.
        cab.Center = new Vector3(0, 2.45f, 2.1f);
        cab.Size = new Vector3(2.45f, 2.3f, 2.2f);

        // Equipping comes last because it searches for "COM", "Wheel Colliders" and "Wheel Models"
        // by name and would skip whatever did not exist yet.
        return EquipTruck(root, tuning);
    }

    /// <summary>A plain-box semi-trailer with the contract's hierarchy, equipped (uncoupled).</summary>
    public static Trailer BuildStandInTrailer(string name = "Stand-in Trailer", TrailerTuning? tuning = null)
    {
        tuning ??= new TrailerTuning();
        var root = new GameObject(name) { Tag = "Trailer", Layer = LayerMask.NameToLayer("Trailer") };
        var rt = root.Transform;
        var blue = new Material("Standard") { Color = new Color(0.2f, 0.3f, 0.6f) };
        var chassis = Child(rt, "Chassis", Vector3.Zero);
        var body = Child(chassis.Transform, "Body", Vector3.Zero);
        Box(body, new Vector3(0, 1.35f, 0), new Vector3(2.5f, 2.7f, 13.6f), blue);
        Lights(chassis.Transform, front: 6.8f, rear: -6.85f, width: 2.5f, withHead: false);

        var stat = Child(rt, "Static", Vector3.Zero);
        Child(stat.Transform, "ConnectPoint", new Vector3(0, CouplingHeight - TrailerFloorHeight, 5.6f));

        var models = Child(rt, "Wheel Models", Vector3.Zero);
        var colliders = Child(rt, "Wheel Colliders", Vector3.Zero);
        var tyre = new Material("Standard") { Color = new Color(0.08f, 0.08f, 0.08f) };
        string[] tags = { "F", "M", "R" };
        for (int a = 0; a < 3; a++)
        {
            // Measured from the rear end at -6.8: the last axle is 1.4 m ahead of it and the
            // others follow at 1.31 m, giving z = -2.78, -4.09 and -5.4 for "F", "M" and "R".
            float z = -6.8f + 1.4f + (2 - a) * 1.31f;
            // Wheel centre height less floor height, 0.5 - 1.3 = -0.8, because the trailer's
            // origin is at its floor.
            float y = TrailerWheelRadius - TrailerFloorHeight;
            foreach (var (side, x) in new[] { ("L", -0.95f), ("R", 0.95f) })
            {
                var pos = new Vector3(x, y, z);
                var m = Child(models.Transform, side + tags[a], pos);
                Box(m, Vector3.Zero, new Vector3(0.45f, TrailerWheelRadius * 2f, TrailerWheelRadius * 2f), tyre);
                Child(colliders.Transform, side + tags[a], pos);
            }
        }
        var col = Child(rt, "Collider", Vector3.Zero);
        var box = col.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1.35f, 0);
        box.Size = new Vector3(2.5f, 2.7f, 13.6f);
        // The box is 1.3 m tall around -0.65, so it reaches from the floor down to the ground when
        // the trailer stands at its coupled height.
        var legs = Child(rt, "Legs", new Vector3(0, -0.65f, 4.2f));
        var lc = legs.AddComponent<BoxCollider>();
        lc.Size = new Vector3(2.0f, 1.3f, 0.3f);
        return EquipTrailer(root, tuning);
    }

    /// <summary>
    /// The object names are the ones VehicleLamps looks for under "Chassis/Lights"; renaming one
    /// here leaves that lamp undriven. The front position is read only when headlights are wanted.
    /// </summary>
    private static void Lights(Transform chassis, float front, float rear, float width, bool withHead)
    {
        var lights = Child(chassis, "Lights", Vector3.Zero);
        var white = new Material("Unlit/Color") { Color = new Color(1f, 1f, 0.9f) };
        var red = new Material("Unlit/Color") { Color = new Color(1f, 0.05f, 0.05f) };
        var amber = new Material("Unlit/Color") { Color = new Color(1f, 0.6f, 0.05f) };
        float hw = width * 0.5f;
        if (withHead)
        {
            var head = Child(lights.Transform, "HeadLight", Vector3.Zero);
            Box(head, new Vector3(-hw + 0.3f, 0.9f, front), new Vector3(0.3f, 0.15f, 0.05f), white);
            // A child of "HeadLight", so switching that object switches lamp and beam together.
            // Range and angle equal the low-beam values VehicleLamps sets.
            var projector = Child(head.Transform, "Projector", new Vector3(0, 1f, front + 0.2f));
            var l = projector.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.Range = 50f;
            l.SpotAngle = 70f;
            head.SetActive(false);
        }
        // Stops 0.2 m short of each side to leave room for the indicators. At a width of 2.4 it
        // spans ±1.0, and the left indicator runs from -1.175 to -1.025.
        Lamp(lights.Transform, "Brake", new Vector3(0, 0.9f, rear), new Vector3(width - 0.4f, 0.12f, 0.05f), red);
        Lamp(lights.Transform, "Reverse", new Vector3(0, 0.75f, rear), new Vector3(0.6f, 0.1f, 0.05f), white);
        Lamp(lights.Transform, "IndicatorLeft", new Vector3(-hw + 0.1f, 0.9f, rear), new Vector3(0.15f, 0.15f, 0.06f), amber);
        Lamp(lights.Transform, "IndicatorRight", new Vector3(hw - 0.1f, 0.9f, rear), new Vector3(0.15f, 0.15f, 0.06f), amber);
    }

    /// <summary>
    /// The offset goes into the mesh while the object stays at its parent's origin. Lamps start
    /// inactive and so stay dark until something switches them on.
    /// </summary>
    private static void Lamp(Transform parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var go = Child(parent, name, Vector3.Zero);
        Box(go, at, size, m);
        go.SetActive(false);
    }

    /// <summary>
    /// The position is set after parenting, so it counts from the parent.
    /// </summary>
    private static GameObject Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    // One mesh per box shape in each engine context.
    private static readonly ContextStatic<Dictionary<(Vector3, Vector3), Mesh>> boxMeshes = new();

    /// <summary>A box mesh on the object, centred at a local point.</summary>
    public static void Box(GameObject go, Vector3 center, Vector3 size, Material material)
    {
        // The mesh is shared by every box with the same centre and size, so editing its vertices
        // through one object would change them all.
        go.AddComponent<MeshFilter>().SharedMesh = BoxMesh(center, size);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// Centre and size together form the key, compared exactly, so one size at two centres makes
    /// two meshes. The lock covers only the dictionary, not the building: two threads may both
    /// build the same box, in which case each gets a usable mesh and the later one stays cached.
    /// </summary>
    public static Mesh BoxMesh(Vector3 c, Vector3 s)
    {
        var boxes = boxMeshes.Value ??= new Dictionary<(Vector3, Vector3), Mesh>();
        lock (boxes)
        {
            if (boxes.TryGetValue((c, s), out var cached)) return cached;
        }
        var h = s * 0.5f;
        var verts = new List<Vector3>(24);
        var tris = new List<int>(36);
        // Adds one side with four vertices of its own, 24 in all, so that normals are not averaged
        // across edges and the sides look flat. The arguments are unit axes and must satisfy v × u
        // = n: for +X, Y × Z = X. That makes both triangles wind the same way as seen from
        // outside; swapping u and v would turn the side inside out.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            // The dot product with the absolute axis picks the half size along it, and the signed
            // axis gives the direction. For n = -X and a size of 2 in X, the side lies at c - (1,
            // 0, 0).
            var o = c + n * Vector3.Dot(h, Abs(n));
            var du = u * Vector3.Dot(h, Abs(u));
            var dv = v * Vector3.Dot(h, Abs(v));
            verts.Add(o - du - dv);
            verts.Add(o - du + dv);
            verts.Add(o + du + dv);
            verts.Add(o + du - dv);
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { Name = "Box", Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        lock (boxes) boxes[(c, s)] = mesh;
        return mesh;
    }

    /// <summary>
    /// Drops the axis's sign so the half sizes stay positive; otherwise the signs would cancel and
    /// opposite sides would land in the same place.
    /// </summary>
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
