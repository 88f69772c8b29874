/*
 * Builds complete traffic vehicles and trailers, registered as factories under "Traffic/". Build
 * picks body solids and dimensions by kind, then derives bumper, lamps, wheels, collider and
 * sensor from those dimensions, so the parts stay in step when a size changes. Body and wheels go
 * into one PartSet, which must be full before it is emitted as meshes under "Chassis". The driving
 * components are then added and filled with the same numbers. BuildTrailer follows the same path
 * with fixed sizes, and its kingpin is made to meet the tractor's hitch.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Models.Builders;
using Longhaul.Game.Content.Models.Trucks;
using Longhaul.Game.Platform.Traffic;

namespace Longhaul.Game.Content.Models.Traffic;

/// <summary>
/// Traffic vehicles for the traffic system: four kinds of car, a bus, two kinds of truck (one towing)
/// and two trailers. Each has "Chassis" (body meshes, painted first), "Wheels" ("FL", "FR", "RL", "RR"),
/// "Lights" (lit at night), a kinematic body and a "Player Sensor" trigger reaching ahead.
/// </summary>
public static class TrafficModels
{
    public const string Prefix = "Traffic/";
    /// <summary>
    /// The order matters: Build uses the position in this array to choose the paint.
    /// </summary>
    public static readonly string[] Cars = { "Sedan", "Hatchback", "Van", "Pickup", "Bus" };
    public static readonly string[] Trucks = { "Truck", "TruckTrailer" };
    public static readonly string[] Trailers = { "Trailer", "TankTrailer" };
    /// <summary>Truck kinds that pull a trailer, and the trailer they pull.</summary>
    public static readonly string[] Towing = { "TruckTrailer" };


    public static void Register(EngineContext ctx)
    {
        foreach (var n in Cars) { string k = n; ctx.Resources.Register(Prefix + k, () => Build(k)); }
        foreach (var n in Trucks) { string k = n; ctx.Resources.Register(Prefix + k, () => Build(k)); }
        // Trailers have their own builder; passing a trailer name to Build would give a tractor,
        // its default case.
        foreach (var n in Trailers) { string k = n; ctx.Resources.Register(Prefix + k, () => BuildTrailer(k)); }
    }

    /// <summary>
    /// Each name is a key in Palette's name table, so vehicles with the same paint share one
    /// material.
    /// </summary>
    private static readonly (string Name, float R, float G, float B)[] paints =
    {
        ("TrafficRed", 0.62f, 0.07f, 0.06f), ("TrafficBlue", 0.12f, 0.22f, 0.5f), ("TrafficWhite", 0.88f, 0.88f, 0.87f),
        ("TrafficSilver", 0.6f, 0.61f, 0.63f), ("TrafficBlack", 0.07f, 0.07f, 0.08f), ("TrafficGreen", 0.15f, 0.35f, 0.22f),
    };

    public static GameObject Build(string kind)
    {
        var pal = Palette.Current;
        var root = new GameObject(kind) { Layer = LayerMask.NameToLayer("Traffic") };
        var chassis = Node.Child(root.Transform, "Chassis");
        var set = new PartSet();
        // Cars use their own index and trucks theirs plus 4: Sedan gets 0 (TrafficRed),
        // TruckTrailer 1 + 4 = 5 (TrafficGreen). The remainder below keeps the index inside paints
        // if more kinds are added.
        int pi = Array.IndexOf(Cars, kind) >= 0 ? Array.IndexOf(Cars, kind) : Array.IndexOf(Trucks, kind) + 4;
        var p = paints[pi % paints.Length];
        var paint = pal.Named(p.Name, p.R, p.G, p.B, 0.7f);
        // Each case must set these. front is half of length, because the body is centred on the
        // root, and axles holds the front axle's Z, then the rear's.
        float wheelR, length, width, front;
        float[] axles;
        switch (kind)
        {
            case "Sedan":
                wheelR = 0.32f; length = 4.5f; width = 1.8f; front = 2.25f; axles = new[] { 1.4f, -1.3f };
                set[paint].BevelBox(new Vector3(0, 0.62f, 0), new Vector3(width, 0.55f, length), 0.25f);
                set[paint].Frustum(new Vector3(0, 1.12f, -0.25f), new Vector3(1.65f, 0.46f, 2.3f), 1.4f, 1.35f, -0.1f);
                // 2 cm wider than the painted cabin but lower and shorter, so glass shows along
                // the sides with paint left around it. Hatchback and Pickup use the same trick.
                set[pal.Glass].Frustum(new Vector3(0, 1.13f, -0.25f), new Vector3(1.67f, 0.38f, 2.1f), 1.42f, 1.25f, -0.1f);
                break;
            case "Hatchback":
                wheelR = 0.3f; length = 3.9f; width = 1.72f; front = 1.95f; axles = new[] { 1.25f, -1.2f };
                set[paint].BevelBox(new Vector3(0, 0.6f, 0), new Vector3(width, 0.5f, length), 0.25f);
                set[paint].Frustum(new Vector3(0, 1.1f, -0.45f), new Vector3(1.6f, 0.5f, 2.4f), 1.38f, 1.9f, -0.2f);
                set[pal.Glass].Frustum(new Vector3(0, 1.11f, -0.45f), new Vector3(1.62f, 0.42f, 2.2f), 1.4f, 1.8f, -0.2f);
                break;
            case "Van":
                wheelR = 0.34f; length = 5.2f; width = 2.0f; front = 2.6f; axles = new[] { 1.8f, -1.6f };
                set[paint].BevelBox(new Vector3(0, 1.25f, -0.35f), new Vector3(width, 1.9f, 4.4f), 0.15f);
                set[paint].Frustum(new Vector3(0, 0.75f, 2.1f), new Vector3(width - 0.05f, 0.9f, 1.0f), width - 0.1f, 0.6f, -0.2f);
                // The windscreen is a flat polygon 1 cm ahead of the body, whose front face is at
                // z = 1.85. Bus, Truck and tractor do the same, so moving a cab means moving its
                // glass.
                set[pal.Glass].Polygon(new[] { new Vector3(-0.9f, 1.3f, 1.86f), new Vector3(0.9f, 1.3f, 1.86f), new Vector3(0.9f, 2.0f, 1.86f), new Vector3(-0.9f, 2.0f, 1.86f) }, Vector3.UnitZ);
                break;
            case "Pickup":
                wheelR = 0.38f; length = 5.3f; width = 1.9f; front = 2.65f; axles = new[] { 1.7f, -1.6f };
                set[paint].BevelBox(new Vector3(0, 0.85f, 0), new Vector3(width, 0.6f, length), 0.2f);
                set[paint].Frustum(new Vector3(0, 1.45f, 0.3f), new Vector3(1.8f, 0.6f, 1.8f), 1.6f, 1.5f, -0.1f);
                set[pal.Glass].Frustum(new Vector3(0, 1.46f, 0.3f), new Vector3(1.82f, 0.5f, 1.6f), 1.62f, 1.4f, -0.1f);
                set[pal.DarkMetal].Box(new Vector3(0, 1.16f, -1.5f), new Vector3(1.7f, 0.04f, 2.1f));
                break;
            case "Bus":
                wheelR = 0.5f; length = 11.5f; width = 2.5f; front = 5.75f; axles = new[] { 3.6f, -3.0f };
                set[paint].BevelBox(new Vector3(0, 1.75f, 0), new Vector3(width, 2.7f, length), 0.2f);
                // 1 cm proud of each side and 2.4 m shorter than the bus, which leaves painted
                // corners.
                set[pal.Glass].Box(new Vector3(0, 2.2f, -0.3f), new Vector3(width + 0.02f, 0.9f, length - 2.4f));
                set[pal.Glass].Polygon(new[] { new Vector3(-1.1f, 1.3f, 5.76f), new Vector3(1.1f, 1.3f, 5.76f), new Vector3(1.1f, 2.8f, 5.76f), new Vector3(-1.1f, 2.8f, 5.76f) }, Vector3.UnitZ);
                set[pal.TarpWhite].Box(new Vector3(0, 3.12f, 0), new Vector3(width - 0.2f, 0.06f, length - 0.4f));
                break;
            case "Truck":
                wheelR = 0.45f; length = 8.2f; width = 2.4f; front = 4.1f; axles = new[] { 2.6f, -2.2f };
                set[paint].BevelBox(new Vector3(0, 1.55f, 3.2f), new Vector3(width, 1.9f, 1.8f), 0.2f);
                set[pal.Glass].Polygon(new[] { new Vector3(-1.05f, 1.7f, 4.11f), new Vector3(1.05f, 1.7f, 4.11f), new Vector3(1.05f, 2.35f, 4.11f), new Vector3(-1.05f, 2.35f, 4.11f) }, Vector3.UnitZ);
                // The cargo box runs from z = -4.1, the vehicle's tail, to 2.1, leaving a 0.2 m
                // gap behind the cab.
                set[pal.TarpWhite].Box(new Vector3(0, 2.0f, -1.0f), new Vector3(2.45f, 2.6f, 6.2f));
                set[pal.DarkMetal].Box(new Vector3(0, 0.6f, 0), new Vector3(1.0f, 0.3f, 7.8f));
                break;
            // Reached by "TruckTrailer", and by any name the cases above don't know.
            default: // Tractor
                wheelR = 0.5f; length = 6.2f; width = 2.45f; front = 3.1f; axles = new[] { 2.0f, -1.7f };
                set[paint].BevelBox(new Vector3(0, 2.05f, 2.0f), new Vector3(width, 2.5f, 2.2f), 0.2f);
                set[pal.Glass].Polygon(new[] { new Vector3(-1.05f, 2.1f, 3.11f), new Vector3(1.05f, 2.1f, 3.11f), new Vector3(1.0f, 2.9f, 3.11f), new Vector3(-1.0f, 2.9f, 3.11f) }, Vector3.UnitZ);
                set[pal.DarkMetal].Box(new Vector3(0, 0.75f, -0.3f), new Vector3(1.0f, 0.3f, 6.0f));
                // The coupling plate, its top at height 1.1. It sits over the rear axle at z =
                // -1.7, where the Hitch node is placed further down.
                set[pal.Steel].Cylinder(new Vector3(0, 0.9f, -1.7f), new Vector3(0, 1.1f, -1.7f), 0.45f, 10);
                set[pal.Chrome].Cylinder(new Vector3(-0.8f, 0.55f, 0.4f), new Vector3(-0.8f, 0.55f, -0.6f), 0.28f, 8);
                break;
        }
        // Bumper, lamps and plates common to all.
        set[pal.DarkMetal].Box(new Vector3(0, wheelR + 0.05f, front - 0.05f), new Vector3(width, 0.2f, 0.12f));
        // These dark lenses are part of the body and are always drawn; the lit lamps below sit
        // about 5 mm in front and cover them while "Lights" is active.
        set[pal.LampOff].Box(new Vector3(-width * 0.35f, wheelR + 0.3f, front), new Vector3(0.35f, 0.14f, 0.04f));
        set[pal.LampOff].Box(new Vector3(width * 0.35f, wheelR + 0.3f, front), new Vector3(0.35f, 0.14f, 0.04f));
        set[pal.TailOff].Box(new Vector3(-width * 0.38f, wheelR + 0.35f, -length * 0.5f), new Vector3(0.3f, 0.16f, 0.04f));
        set[pal.TailOff].Box(new Vector3(width * 0.38f, wheelR + 0.35f, -length * 0.5f), new Vector3(0.3f, 0.16f, 0.04f));
        // The parent starts inactive and both children are set active, so switching this one
        // object shows or hides all the lamps.
        var lights = Node.Inactive(root.Transform, "Lights");
        var head = TruckBuilder.Lamp(lights.Transform, "HeadLight", pal.LampWhite,
            new[] { new Vector3(-width * 0.35f, wheelR + 0.3f, front + 0.01f), new Vector3(width * 0.35f, wheelR + 0.3f, front + 0.01f) }, new Vector3(0.33f, 0.12f, 0.03f));
        TruckBuilder.Lamp(lights.Transform, "Brake", pal.LampRed,
            new[] { new Vector3(-width * 0.38f, wheelR + 0.35f, -length * 0.5f - 0.01f), new Vector3(width * 0.38f, wheelR + 0.35f, -length * 0.5f - 0.01f) }, new Vector3(0.28f, 0.14f, 0.03f));
        head.SetActive(true);
        lights.Transform.Find("Brake")!.GameObject.SetActive(true);

        var wheels = Node.Child(root.Transform, "Wheels");
        float ww = wheelR * 0.6f;
        // Heavy kinds get a separate rear wheel set built with the dual flag; the others reuse the
        // front one.
        bool dual = kind is "Truck" or "TruckTrailer" or "Bus";
        var single = WheelMeshes.Build(wheelR, ww, false, 10, null, false);
        var rear = dual ? WheelMeshes.Build(wheelR, ww, true, 10, null, false) : single;
        // Puts the tyre's outer face 2 cm inside the body's side. Sedan: 0.9 - 0.096 - 0.02 =
        // 0.784.
        float tx = width * 0.5f - ww * 0.5f - 0.02f;
        // The centre is one radius above the ground, so the tyre touches y = 0. Left is -X.
        AddWheel(set, wheels.Transform, "FL", new Vector3(-tx, wheelR, axles[0]), single, true);
        AddWheel(set, wheels.Transform, "FR", new Vector3(tx, wheelR, axles[0]), single, false);
        AddWheel(set, wheels.Transform, "RL", new Vector3(-tx, wheelR, axles[1]), rear, true);
        AddWheel(set, wheels.Transform, "RR", new Vector3(tx, wheelR, axles[1]), rear, false);
        // Must come after the wheels are added, since they are drawn as part of these meshes.
        set.Emit(chassis, paint);

        // Used for the collider and sensor only. It isn't derived from the solids above, so adjust
        // it by hand when a body's height changes.
        float height = kind switch { "Bus" => 3.2f, "Truck" => 3.3f, "TruckTrailer" => 3.1f, "Van" => 2.3f, _ => 1.5f };
        var v = root.AddComponent<TrafficVehicle>();
        // Several kinds share a traffic class: Pickup counts as Van and TruckTrailer as Truck.
        // Sedan is the fallback.
        v.kind = kind switch { "Hatchback" => TrafficVehicleKind.Hatchback, "Van" or "Pickup" => TrafficVehicleKind.Van, "Bus" => TrafficVehicleKind.Bus, "Truck" or "TruckTrailer" => TrafficVehicleKind.Truck, _ => TrafficVehicleKind.Sedan };
        v.isTruck = v.kind == TrafficVehicleKind.Truck;
        v.length = length;
        v.width = width;
        v.lamps = lights;
        if (kind == "TruckTrailer")
        {
            // The hitch offset, the Hitch node's Z and the coupling plate all use 1.7; change them
            // together. The node's height of 1.1 matches the trailer's Kingpin. The trailer is
            // only named by path here, not built.
            v.hitchOffset = 1.7f;
            v.trailerPath = Prefix + "Trailer";
            Node.Child(root.Transform, "Hitch", new Vector3(0, 1.1f, -1.7f));
        }
        var driver = root.AddComponent<TrafficDriver>();
        driver.cruiseSpeed = kind switch { "Bus" => 15f, "Truck" or "TruckTrailer" => 15f, "Van" => 17f, "Hatchback" => 19f, _ => 20f };
        root.AddComponent<TrafficRoute>();
        // Centred at half height, so the box stands on the ground.
        TrafficSensorShape.AddBody(root, new Vector3(width, height, length), new Vector3(0, height * 0.5f, 0));
        var sensor = Node.Child(root.Transform, TrafficVehicle.SensorName, new Vector3(0, height * 0.5f, TrafficStandIns.SensorReach * 0.5f));
        // Moving the centre forward by half the reach and lengthening the box by the whole reach
        // keeps its rear at the vehicle's tail and puts its front one SensorReach past the nose.
        // It is 10% narrower than the body, which leaves some room beside passing vehicles.
        TrafficSensorShape.Add(sensor, new Vector3(width * 0.9f, height, length + TrafficStandIns.SensorReach));
        return root;
    }

    /// <summary>
    /// "TankTrailer" gets a tank; any other name gets the box body.
    /// </summary>
    public static GameObject BuildTrailer(string kind)
    {
        var pal = Palette.Current;
        var root = new GameObject(kind) { Layer = LayerMask.NameToLayer("Traffic") };
        var chassis = Node.Child(root.Transform, "Chassis");
        var set = new PartSet();
        // floor is the top of the chassis beam, and the load rests on it: the box spans 1.3 to
        // 4.0, the tank 1.3 to 3.3.
        const float len = 12f, floor = 1.3f;
        set[pal.DarkMetal].Box(new Vector3(0, floor - 0.15f, 0), new Vector3(1.2f, 0.3f, len));
        if (kind == "TankTrailer")
        {
            set[pal.Chrome].Cylinder(new Vector3(0, floor + 1.0f, len * 0.5f - 0.4f), new Vector3(0, floor + 1.0f, -len * 0.5f + 0.4f), 1.0f, 12);
        }
        else
        {
            set[pal.Named("TrafficBoxBody", 0.78f, 0.78f, 0.74f)].Box(new Vector3(0, floor + 1.35f, 0), new Vector3(2.5f, 2.7f, len));
        }
        // The front support, reaching from the ground to the floor at z = 2.5.
        set[pal.DarkMetal].Box(new Vector3(0, 0.65f, len * 0.5f - 3.5f), new Vector3(1.6f, 1.3f, 0.12f));
        set[pal.TailOff].Box(new Vector3(-0.9f, 0.85f, -len * 0.5f), new Vector3(0.3f, 0.14f, 0.04f));
        set[pal.TailOff].Box(new Vector3(0.9f, 0.85f, -len * 0.5f), new Vector3(0.3f, 0.14f, 0.04f));
        var lights = Node.Inactive(root.Transform, "Lights");
        TruckBuilder.Lamp(lights.Transform, "Brake", pal.LampRed,
            new[] { new Vector3(-0.9f, 0.85f, -len * 0.5f - 0.01f), new Vector3(0.9f, 0.85f, -len * 0.5f - 0.01f) }, new Vector3(0.28f, 0.12f, 0.03f)).SetActive(true);
        var wheels = Node.Child(root.Transform, "Wheels");
        // One wheel set serves all six positions; AddWheel mirrors it for the left side.
        var wheel = WheelMeshes.Build(0.5f, 0.4f, false, 10, null, false);
        string[] tag = { "F", "M", "R" };
        for (int a = 0; a < 3; a++)
        {
            // Places the axles from front to rear at z = -1.98, -3.29 and -4.6: 1.31 apart, the
            // last 1.4 ahead of the tail.
            float z = -len * 0.5f + 1.4f + (2 - a) * 1.31f;
            // Trailer wheel names put the side first ("LF", "RM"), the reverse of the "FL" form
            // used in Build.
            AddWheel(set, wheels.Transform, "L" + tag[a], new Vector3(-0.95f, 0.5f, z), wheel, true);
            AddWheel(set, wheels.Transform, "R" + tag[a], new Vector3(0.95f, 0.5f, z), wheel, false);
        }
        // As in Build, this must follow the wheels.
        set.EmitChildren(chassis.Transform, "");
        // The root sits at the trailer's centre; the kingpin 1.2 m behind the nose.
        var t = root.AddComponent<TrafficTrailer>();
        t.length = len;
        t.width = 2.5f;
        // 6 - 1.2 = 4.8 ahead of the centre; the distance to the tail is 12 - 1.2 = 10.8.
        t.kingpinToCentre = len * 0.5f - 1.2f;
        t.kingpinToRear = len - 1.2f;
        // From the kingpin to the middle axle: 4.8 + 6 - 1.4 - 1.31 = 8.09, which is 4.8 -
        // (-3.29). It repeats the 1.4 and 1.31 of the axle loop, so change both places together.
        t.wheelbase = t.kingpinToCentre + len * 0.5f - 1.4f - 1.31f;
        t.lamps = lights;
        Node.Child(root.Transform, "Kingpin", new Vector3(0, 1.1f, t.kingpinToCentre));
        TrafficSensorShape.AddBody(root, new Vector3(2.5f, 3.8f, len), new Vector3(0, 1.9f, 0));
        var sensor = Node.Child(root.Transform, TrafficVehicle.SensorName, new Vector3(0, 1.75f, TrafficStandIns.SensorReach * 0.5f));
        // Same layout as in Build: from the trailer's tail to one SensorReach past its nose, at
        // 90% of the 2.5 m width.
        TrafficSensorShape.Add(sensor, new Vector3(2.25f, 3.5f, len + TrafficStandIns.SensorReach));
        return root;
    }

    /// <summary>
    /// A wheel's marker under "Wheels" and its tyre and rim merged into the body's meshes: traffic
    /// wheels never turn on their own, so a vehicle draws one mesh per material instead of two more
    /// per wheel.
    /// </summary>
    private static void AddWheel(PartSet body, Transform wheels, string name, Vector3 at, PartSet wheel, bool left)
    {
        // The marker only records where the wheel is; the visible wheel belongs to the body's
        // meshes.
        Node.Child(wheels, name, at);
        // The wheel is mirrored about its own centre first and moved afterwards. In the other
        // order a left wheel at x = -0.784 would land at +0.784.
        var m = (left ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(at);
        body.Append(wheel, m);
    }
}
