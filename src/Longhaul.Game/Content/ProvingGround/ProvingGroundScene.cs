using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Sky;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.ProvingGround;

/// <summary>
/// A development scene for driving: flat ground with a loop road (a road mesh on the "Road" layer), a
/// straight for top speed, 5° and 10° ramps, a wall, cones, a loading yard with a parked trailer, and
/// the stand-in truck with a coupled trailer under a chase camera with a speed, rpm and gear read-out.
/// </summary>
public static class ProvingGroundScene
{
    public const string Name = "Proving Ground";

    internal static void Register(EngineContext ctx) => ctx.Scenes.Register(Name, Build);

    private static IEnumerable<float> Build(Scene scene)
    {
        int road = LayerMask.NameToLayer("Road");
        var grass = new Material("Standard") { Name = "Grass", Color = new Color(0.35f, 0.5f, 0.3f) };
        var asphalt = new Material("Standard") { Name = "Asphalt", Color = new Color(0.22f, 0.22f, 0.24f) };
        var concrete = new Material("Standard") { Name = "Concrete", Color = new Color(0.6f, 0.6f, 0.58f) };
        var orange = new Material("Standard") { Name = "Cone", Color = new Color(1f, 0.45f, 0.05f) };

        // The sky system lights the ground: its sun casts the shadows, and a late-morning clock keeps it high.
        var sky = SkySystem.CreateSkyDome(null);
        sky.DateTime = new DateTime(2024, 6, 1, 10, 30, 0);
        if (sky.LightSource is { } sun) sun.Shadows = LightShadows.Soft;

        var ground = new GameObject("Ground");
        VehicleRig.Box(ground, new Vector3(0, -0.5f, 0), new Vector3(1200, 1, 1200), grass);
        var gc = ground.AddComponent<BoxCollider>();
        gc.Center = new Vector3(0, -0.5f, 0);
        gc.Size = new Vector3(1200, 1, 1200);
        yield return 0.2f;

        // The loop: a stadium of two 200 m straights and two 100 m half circles.
        var loop = new GameObject("Loop") { Layer = road };
        var spline = loop.AddComponent<Spline>();
        int i = 0;
        foreach (var p in Stadium())
        {
            var c = new GameObject("P" + i++);
            c.Transform.SetParent(loop.Transform, false);
            c.Transform.LocalPosition = p;
        }
        var roadGo = new GameObject("Road") { Layer = road };
        roadGo.Transform.SetParent(loop.Transform, false);
        var mesh = Ribbon(spline.Curve, 9f, 0.03f);
        roadGo.AddComponent<MeshFilter>().SharedMesh = mesh;
        roadGo.AddComponent<MeshRenderer>().SharedMaterial = asphalt;
        roadGo.AddComponent<MeshCollider>().SharedMesh = mesh;
        yield return 0.4f;

        // Straight for top speed, ramps, wall and cones to the west of the loop.
        Slab("Straight", new Vector3(-80, 0.01f, 150), new Vector3(12, 0.04f, 900), asphalt, road);
        Ramp("Ramp 5", new Vector3(-130, 0, -60), 5f, asphalt, road);
        Ramp("Ramp 10", new Vector3(-160, 0, -60), 10f, asphalt, road);
        var wall = new GameObject("Wall");
        VehicleRig.Box(wall, Vector3.Zero, new Vector3(24, 3, 1), concrete);
        wall.Transform.Position = new Vector3(-200, 1.5f, 100);
        wall.AddComponent<BoxCollider>().Size = new Vector3(24, 3, 1);
        var cones = new GameObject("Cones");
        for (int k = 0; k < 12; k++)
        {
            var cone = new GameObject("Cone" + k) { Layer = LayerMask.NameToLayer("Props") };
            cone.Transform.SetParent(cones.Transform, false);
            cone.Transform.LocalPosition = new Vector3(-80 + (k % 2 == 0 ? -2.5f : 2.5f), 0.4f, -300 + k * 15);
            VehicleRig.Box(cone, Vector3.Zero, new Vector3(0.4f, 0.8f, 0.4f), orange);
            cone.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.8f, 0.4f);
            cone.AddComponent<Rigidbody>().Mass = 4f;
        }
        yield return 0.6f;

        // Loading yard with a parked trailer.
        Slab("Yard", new Vector3(320, 0.01f, 100), new Vector3(60, 0.04f, 80), concrete, road);
        var parked = VehicleRig.BuildStandInTrailer("Parked Trailer");
        parked.GameObject.Tag = "Untagged";
        parked.Transform.Position = new Vector3(320, VehicleRig.TrailerFloorHeight + 0.02f, 100);
        yield return 0.8f;

        // The rig at the start of the loop, coupled, driven from the keyboard.
        var truck = Model<CarController>("Truck/Scania", "Truck") ?? VehicleRig.BuildStandInTruck("Truck");
        truck.Transform.Position = new Vector3(0, 0.05f, 20);
        truck.engineRunning = true;
        var trailer = Model<Trailer>("Trailer/CurtainSide", "Trailer") ?? VehicleRig.BuildStandInTrailer("Trailer");
        VehicleRig.Couple(truck, trailer);
        var lamps = truck.GameObject.AddComponent<VehicleLamps>();
        lamps.trailer = trailer;
        truck.playReverseBuzzer = true;
        truck.Extension = new ProvingGroundFuel();

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 800f;
        cam.FieldOfView = 60f;
        camGo.Transform.Position = new Vector3(0, 8, 0);
        var follow = camGo.AddComponent<VehicleCameraController>();
        follow.target = truck.Transform;
        // Far enough back to see the whole rig from the start.
        follow.ClearModes();
        follow.SetMode(0, new ChaseCameraMode { distance = 26f, height = 9f, lookHeight = 2f, damping = 3f });

        var ui = UiBuilder.Canvas("UI");
        var panel = ui.Panel("Panel", Place.TopLeft(20, -20, 720, 70), new Color(0f, 0f, 0f, 0.5f));
        var label = panel.Label("Readout", Place.TopLeft(20, -5, 680, 60), "", 36, TextAnchor.MiddleLeft);
        var readout = ui.Parent.GameObject.AddComponent<DrivingReadout>();
        readout.car = truck;
        readout.label = label;
        yield return 1f;
    }

    /// <summary>A copy of one of the game's models when they are registered; the plain rig stands in otherwise.</summary>
    private static T? Model<T>(string path, string name) where T : Component
    {
        var template = Resources.Load(path);
        if (template is null) return null;
        var copy = EngineObject.Instantiate(template);
        copy.Name = name;
        return copy.GetComponent<T>();
    }

    private static IEnumerable<Vector3> Stadium()
    {
        const float r = 100f, l = 200f;
        for (float z = 0; z < l; z += 25f) yield return new Vector3(0, 0, z);
        for (int d = 0; d < 180; d += 10) yield return new Vector3(r - r * MathF.Cos(d * Mathf.Deg2Rad), 0, l + r * MathF.Sin(d * Mathf.Deg2Rad));
        for (float z = l; z > 0; z -= 25f) yield return new Vector3(2 * r, 0, z);
        for (int d = 0; d <= 180; d += 10) yield return new Vector3(r + r * MathF.Cos(d * Mathf.Deg2Rad), 0, -r * MathF.Sin(d * Mathf.Deg2Rad));
    }

    /// <summary>A flat strip of road along a curve, a quad every 2 m.</summary>
    private static Mesh Ribbon(SplineCurve curve, float width, float lift)
    {
        int n = Math.Max((int)(curve.Length / 2f), 2);
        var v = new Vector3[(n + 1) * 2];
        var uv = new Vector2[v.Length];
        var tris = new int[n * 6];
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            var p = curve.GetPoint(t);
            var tan = curve.GetTangent(t);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tan)) * (width * 0.5f);
            v[2 * k] = p - side + new Vector3(0, lift, 0);
            v[2 * k + 1] = p + side + new Vector3(0, lift, 0);
            uv[2 * k] = new Vector2(0, t * curve.Length / 4f);
            uv[2 * k + 1] = new Vector2(1, t * curve.Length / 4f);
        }
        for (int k = 0; k < n; k++)
        {
            int a = 2 * k;
            tris[6 * k] = a;
            tris[6 * k + 1] = a + 2;
            tris[6 * k + 2] = a + 1;
            tris[6 * k + 3] = a + 1;
            tris[6 * k + 4] = a + 2;
            tris[6 * k + 5] = a + 3;
        }
        var mesh = new Mesh { Name = "Loop Road", Vertices = v, Uv = uv, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Slab(string name, Vector3 center, Vector3 size, Material m, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        VehicleRig.Box(go, Vector3.Zero, size, m);
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A 60 m ramp climbing from the ground at the given angle, heading +Z.</summary>
    private static void Ramp(string name, Vector3 start, float degrees, Material m, int layer)
    {
        const float length = 60f, thick = 1f;
        float a = degrees * Mathf.Deg2Rad;
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Rotation = QuaternionUtil.Euler(-degrees, 0, 0);
        // The top face's near edge sits on the ground at the start.
        var up = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var along = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
        go.Transform.Position = start + along * (length * 0.5f) - up * (thick * 0.5f);
        var size = new Vector3(10, thick, length);
        VehicleRig.Box(go, Vector3.Zero, size, m);
        go.AddComponent<BoxCollider>().Size = size;
    }
}
