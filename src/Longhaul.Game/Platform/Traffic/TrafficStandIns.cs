/*
 * Assembles drivable traffic objects out of code-made boxes, with components, collision body,
 * sensor and lamps attached. CreateVehicle and CreateTrailer each make a root object, then hang
 * parts on it through Part, which asks Box for a mesh and takes a material from Paint or the lamp
 * fields. Meshes and materials are cached per instance of the class and shared between the objects
 * it builds, so a new vehicle mostly reuses what earlier ones created. Part positions are metres
 * in the parent's space, with +Z forwards and y = 0 at road level under the root.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>
/// Plain box models of every traffic kind, used while no real model is registered for a template path.
/// They have the parts the game relies on: "Chassis" (painted body, first material), "Wheels" with
/// "FL"/"FR"/"RL"/"RR", "Lights" and the "Player Sensor".
/// </summary>
public sealed class TrafficStandIns
{
    /// <summary>
    /// Keyed by exact size and handed out as SharedMesh, so editing one of these meshes reshapes
    /// every part of that size.
    /// </summary>
    private readonly Dictionary<Vector3, Mesh> boxes = new();
    /// <summary>
    /// Changing the colour of a cached material repaints all parts using it and leaves its key
    /// naming the old colour.
    /// </summary>
    private readonly Dictionary<Color, Material> paints = new();
    private Material? headLamp;
    private Material? tailLamp;

    private static readonly Color[] carPaints =
    {
        new(0.75f, 0.1f, 0.1f), new(0.1f, 0.25f, 0.6f), new(0.85f, 0.85f, 0.82f), new(0.15f, 0.15f, 0.16f),
        new(0.55f, 0.57f, 0.6f), new(0.2f, 0.45f, 0.25f), new(0.9f, 0.7f, 0.15f),
    };

    /// <summary>How far ahead of a vehicle its sensor reaches, metres.</summary>
    public const float SensorReach = 18f;

    /// <summary>Dimensions of each kind: length, width, height, and cruise speed.</summary>
    public static (float Length, float Width, float Height, float Cruise) Size(TrafficVehicleKind kind) => kind switch
    {
        TrafficVehicleKind.Hatchback => (3.9f, 1.75f, 1.45f, 19f),
        TrafficVehicleKind.Sedan => (4.6f, 1.8f, 1.45f, 20f),
        TrafficVehicleKind.Van => (5.2f, 2f, 2.3f, 17f),
        TrafficVehicleKind.Bus => (11.5f, 2.5f, 3.1f, 15f),
        _ => (6.2f, 2.5f, 3.4f, 15f),
    };

    /// <summary>Builds a vehicle of a kind under a parent; a truck gets a trailer when asked.</summary>
    public GameObject CreateVehicle(TrafficVehicleKind kind, int colourIndex, Transform? parent)
    {
        var (len, wid, hgt, cruise) = Size(kind);
        var root = new GameObject(kind.ToString());
        if (parent is not null) root.Transform.SetParent(parent, false);
        var v = root.AddComponent<TrafficVehicle>();
        v.kind = kind;
        v.isTruck = kind == TrafficVehicleKind.Truck;
        v.length = len;
        v.width = wid;
        // Measured backwards from the centre: a 6.2 m truck gets 3.1 - 1.3 = 1.8 m.
        // TrafficVehicle.RearExtent adds the trailer's length behind the kingpin to it.
        v.hitchOffset = len * 0.5f - 1.3f;
        var d = root.AddComponent<TrafficDriver>();
        d.cruiseSpeed = cruise;
        root.AddComponent<TrafficRoute>();

        // The double remainder accepts negative indices, for which C# gives a negative remainder.
        // With seven paints, -1 becomes (-1 + 7) % 7 = 6, and 9 becomes 2.
        var paint = Paint(carPaints[((colourIndex % carPaints.Length) + carPaints.Length) % carPaints.Length]);
        var chassis = Part(root.Transform, "Chassis", new Vector3(0, 0.35f + hgt * 0.3f, 0), new Vector3(wid, hgt * 0.55f, len), paint);
        if (kind is TrafficVehicleKind.Hatchback or TrafficVehicleKind.Sedan)
        {
            // Offsets here are relative to the chassis centre, not the root.
            Part(chassis, "Cabin", new Vector3(0, hgt * 0.45f, -len * 0.05f), new Vector3(wid * 0.92f, hgt * 0.4f, len * 0.5f), Paint(new Color(0.2f, 0.24f, 0.3f)));
        }
        else if (kind == TrafficVehicleKind.Truck)
        {
            // The cab is 2.2 m deep, so setting its centre 1.1 m behind the front end keeps it
            // flush with the chassis nose.
            Part(chassis, "Cab", new Vector3(0, hgt * 0.45f, len * 0.5f - 1.1f), new Vector3(wid, hgt * 0.6f, 2.2f), paint);
        }
        var wheels = Group(root.Transform, "Wheels");
        // The overhang is a fifth of the length, capped at 1.1 m from 5.5 m upwards. A 4.6 m sedan
        // has axles at ±1.38, an 11.5 m bus at ±4.65.
        float axle = len * 0.5f - Math.Min(1.1f, len * 0.2f);
        var tyre = Paint(new Color(0.06f, 0.06f, 0.06f));
        // The centre height is half the 0.7 m tyre, which puts the road at the root's y = 0.
        Part(wheels, "FL", new Vector3(-wid * 0.5f, 0.35f, axle), new Vector3(0.25f, 0.7f, 0.7f), tyre);
        Part(wheels, "FR", new Vector3(wid * 0.5f, 0.35f, axle), new Vector3(0.25f, 0.7f, 0.7f), tyre);
        Part(wheels, "RL", new Vector3(-wid * 0.5f, 0.35f, -axle), new Vector3(0.25f, 0.7f, 0.7f), tyre);
        Part(wheels, "RR", new Vector3(wid * 0.5f, 0.35f, -axle), new Vector3(0.25f, 0.7f, 0.7f), tyre);
        v.lamps = Lamps(root.Transform, wid, len, 0.7f).GameObject;
        // Raising the body by half its height brings its underside to the root's level.
        TrafficSensorShape.AddBody(root, new Vector3(wid, hgt, len), new Vector3(0, hgt * 0.5f, 0));
        Sensor(root.Transform, wid, len, hgt);
        return root;
    }

    /// <summary>Builds a box trailer (a traffic truck's load) under a parent.</summary>
    public GameObject CreateTrailer(int colourIndex, Transform? parent)
    {
        var root = new GameObject("Traffic Trailer");
        if (parent is not null) root.Transform.SetParent(parent, false);
        var t = root.AddComponent<TrafficTrailer>();
        // The root sits at the trailer's centre; the kingpin is kingpinToCentre ahead of it.
        var chassis = Part(root.Transform, "Chassis", new Vector3(0, 0.9f, 0), new Vector3(t.width, 0.35f, t.length), Paint(new Color(0.2f, 0.2f, 0.22f)));
        // Shifted three places along the palette, so a truck and trailer built with the same index
        // from 0 up differ in colour.
        Part(chassis, "Box", new Vector3(0, 1.6f, 0), new Vector3(t.width, 2.9f, t.length), Paint(carPaints[(colourIndex + 3) % carPaints.Length]));
        var wheels = Group(root.Transform, "Wheels");
        var tyre = Paint(new Color(0.06f, 0.06f, 0.06f));
        // Kingpin distances run backwards while +Z runs forwards, hence the subtraction: 5.6 - 8.5
        // = -2.9, an axle 2.9 m behind the centre.
        float rear = t.kingpinToCentre - t.wheelbase;
        Part(wheels, "RL", new Vector3(-t.width * 0.5f, 0.5f, rear), new Vector3(0.3f, 1f, 1f), tyre);
        Part(wheels, "RR", new Vector3(t.width * 0.5f, 0.5f, rear), new Vector3(0.3f, 1f, 1f), tyre);
        // TrafficVehicle.ApplyLamps switches this group together with the towing vehicle's own.
        t.lamps = Lamps(root.Transform, t.width, t.length, 1f, head: false).GameObject;
        TrafficSensorShape.AddBody(root, new Vector3(t.width, 3.6f, t.length), new Vector3(0, 1.9f, 0));
        Sensor(root.Transform, t.width, t.length, 3.5f);
        return root;
    }

    private static void Sensor(Transform root, float width, float length, float height)
    {
        // The sensor covers the vehicle and a few metres of its lane ahead.
        var s = new GameObject(TrafficVehicle.SensorName);
        s.Transform.SetParent(root, false);
        // Moving the centre forward by half the reach, with the full reach added to the length,
        // keeps the back edge at the rear bumper. For a 4.6 m sedan the box is 22.6 m long, from z
        // = -2.3 to 20.3.
        s.Transform.LocalPosition = new Vector3(0, height * 0.5f, SensorReach * 0.5f);
        TrafficSensorShape.Add(s, new Vector3(width * 0.9f, height, length + SensorReach));
    }

    private Transform Lamps(Transform root, float width, float length, float y, bool head = true)
    {
        headLamp ??= new Material("Unlit/Color") { Name = "Traffic Head Lamp", Color = new Color(1f, 0.95f, 0.8f) };
        tailLamp ??= new Material("Unlit/Color") { Name = "Traffic Tail Lamp", Color = new Color(0.9f, 0.05f, 0.05f) };
        var lamps = Group(root, "Lights");
        if (head)
        {
            Part(lamps, "HeadL", new Vector3(-width * 0.35f, y, length * 0.5f + 0.01f), new Vector3(0.3f, 0.15f, 0.02f), headLamp);
            Part(lamps, "HeadR", new Vector3(width * 0.35f, y, length * 0.5f + 0.01f), new Vector3(0.3f, 0.15f, 0.02f), headLamp);
        }
        Part(lamps, "TailL", new Vector3(-width * 0.4f, y, -length * 0.5f - 0.01f), new Vector3(0.25f, 0.12f, 0.02f), tailLamp);
        Part(lamps, "TailR", new Vector3(width * 0.4f, y, -length * 0.5f - 0.01f), new Vector3(0.25f, 0.12f, 0.02f), tailLamp);
        // Starts dark to agree with TrafficVehicle.lampsOn, which begins false: an unforced
        // ApplyLamps(false) returns early and would leave a lit group burning.
        lamps.GameObject.SetActive(false);
        return lamps;
    }

    private static Transform Group(Transform parent, string name)
    {
        // New parts inherit the parent's layer, so a layer meant for the whole model must be set
        // on the parent before its parts are added.
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    private Transform Part(Transform parent, string name, Vector3 localCentre, Vector3 size, Material material)
    {
        var t = Group(parent, name);
        t.LocalPosition = localCentre;
        // The size is built into the mesh and the transform's scale is left alone, so children
        // such as the cabin are not stretched by the chassis.
        t.GameObject.AddComponent<MeshFilter>().SharedMesh = Box(size);
        t.GameObject.AddComponent<MeshRenderer>().SharedMaterial = material;
        return t;
    }

    private Material Paint(Color c)
    {
        if (!paints.TryGetValue(c, out var m))
        {
            m = new Material("Standard") { Name = "Traffic Paint", Color = c };
            paints[c] = m;
        }
        return m;
    }

    private Mesh Box(Vector3 size)
    {
        // Tyres of one size therefore share a single mesh, however many vehicles are built.
        if (boxes.TryGetValue(size, out var m)) return m;
        m = BoxMesh(size);
        boxes[size] = m;
        return m;
    }

    internal static Mesh BoxMesh(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Index of this face's first vertex; the second face starts at 4, and its triangles
            // count from there.
            int b = verts.Count;
            var c = n * Vector3.Dot(n, h) * 1f;
            // Abs keeps the direction of u when it is a negative axis; a signed product would
            // cancel the minus and reverse the winding.
            var cu = u * MathF.Abs(Vector3.Dot(u, h));
            var cv = v * MathF.Abs(Vector3.Dot(v, h));
            verts.Add(c - cu - cv); verts.Add(c + cu - cv); verts.Add(c + cu + cv); verts.Add(c - cu + cv);
            // Corners are not shared between faces, since each face needs its own normal for hard
            // edges: 24 vertices in all.
            for (int i = 0; i < 4; i++) normals.Add(n);
            // Clockwise seen from outside (left-handed front faces).
            tris.Add(b); tris.Add(b + 2); tris.Add(b + 1);
            tris.Add(b); tris.Add(b + 3); tris.Add(b + 2);
        }
        // In each call v × u must equal n, here Y × Z = X; swapping u and v would turn the
        // triangles inwards.
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { Name = "Box", Vertices = verts.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}
