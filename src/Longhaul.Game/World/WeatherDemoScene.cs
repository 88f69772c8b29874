/*
 * Registers scene builders that share one construction routine and differ only in camera, rain,
 * held flash, start position and quality level. Build makes the sky, fog, ground, road, lamps,
 * trees and tunnel in code, then the truck and the weather, and hands its references and switches
 * to a WeatherDemoDriver. From then on the driver runs the scene: its Start overwrites the times
 * the weather cycle has drawn, and its LateUpdate moves truck and camera. The order inside Build
 * matters, because the weather looks up objects and settings that earlier steps made.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Models.Trucks;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Platform.Sky;

namespace Longhaul.Game.World;

/// <summary>
/// Development scenes for the weather: a truck driving at night along a lit road into a lit tunnel
/// under a mountain. "Weather" is a heavy shower with lightning, "Weather Dry" the same drive dry
/// (the pair measures what the shower costs), "Weather Fantastic" the shower at the richest lamps, "Weather Cab" the view from the cab with the wipers
/// running, "Weather Tunnel" the drive from inside the tunnel, "Weather Flash" a flash held on.
/// </summary>
public static class WeatherDemoScene
{
    public const string Name = "Weather";

    private const float RoadWidth = 15f;
    public const float TunnelStart = 420f, TunnelEnd = 540f;

    internal static void Register(EngineContext ctx)
    {
        ctx.Scenes.Register(Name, s => Build(View.Chase, true, false, 0f));
        ctx.Scenes.Register(Name + " Dry", s => Build(View.Chase, false, false, 0f));
        ctx.Scenes.Register(Name + " Cab", s => Build(View.Cab, true, false, 0f));
        // Starts at z = 450, already inside the tunnel's trigger volume, which spans 420 to 540.
        ctx.Scenes.Register(Name + " Tunnel", s => Build(View.Chase, true, false, TunnelStart + 30f));
        ctx.Scenes.Register(Name + " Flash", s => Build(View.Chase, true, true, 0f));
        ctx.Scenes.Register(Name + " Fantastic", s => Build(View.Chase, true, false, 0f, 5));
    }

    internal enum View { Chase, Cab }

    /// <summary>
    /// An iterator, so nothing here runs until the caller steps through it; the yielded values rise
    /// to 1 at the end. A negative quality leaves the current level alone.
    /// </summary>
    private static IEnumerable<float> Build(View view, bool rain, bool holdFlash, float startZ, int quality = -1)
    {
        if (quality >= 0) QualitySettings.SetQualityLevel(quality);
        var assets = new GameObject("Assets");
        var sky = SkySystem.CreateSkyDome(assets.Transform);
        // With the clock stopped the sky stays at 23:30, so it is night for the whole drive.
        sky.ProgressTime = false;
        sky.DateTime = new DateTime(2024, 6, 1, 23, 30, 0);
        sky.LightEnabled = false;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 60f;
        // WeatherRuvo takes this as its dry fog distance when it wakes, so it must be set before
        // the weather is attached. At full rain the fog then ends at 1200 - 600 = 600 m.
        RenderSettings.FogEndDistance = 1200f;

        var m = new WorldMaterials();
        var world = new GameObject("World");
        m.AttachNightSwitch(world, sky);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FarClipPlane = 2000f;
        yield return 0.2f;

        Ground(world, m.Grass, -400f, 400f, -300f, 1300f, 40f);
        // Raised 5 cm so that the road does not share a plane with the ground at y = 0, where the
        // two would flicker.
        Strip(world, m.Road, new Vector3(0, 0.05f, -300f), 1600f, RoadWidth);
        for (int i = 0; i < 18; i++)
        {
            float z = -200f + i * 40f;
            // Leaves out lamps that would stand in or near the tunnel. z runs from -200 to 480 in
            // steps of 40, so the ones at 440 and 480 are dropped and the last lamp stands at 400.
            if (z > TunnelStart - 10f && z < TunnelEnd + 10f) continue;
            Place(world, Scenery.StreetLamp(m), new Vector3((i % 2 == 0 ? -1 : 1) * (RoadWidth * 0.5f + 1.2f), 0, z), i % 2 == 0 ? 90f : -90f);
        }
        for (int i = 0; i < 40; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // The scatter is worked out from the index, so it is the same on every load. Tree 3
            // gets 111 % 60 = 51 and stands at x = 71, z = -205. The offset runs from 20 to 79 m,
            // which keeps trunks off the 15 m road.
            Place(world, Scenery.Tree(m, i), new Vector3(side * (20f + (i * 37 % 60)), 0, -250f + i * 15f), i * 47f);
        }
        BuildTunnel(world, m);
        yield return 0.6f;

        var truckRoot = new GameObject("Truck");
        var model = EngineObject.Instantiate(Resources.Load("Truck/" + TruckModels.Names[0])!, truckRoot.Transform);
        model.Name = TruckModels.Names[0];
        model.Transform.Position = new Vector3(-3.5f, 0f, startZ);
        // Kinematic, because WeatherDemoDriver sets the position itself each frame; gravity and
        // collisions must not move the truck as well.
        model.GetComponent<Rigidbody>()!.IsKinematic = true;

        // Has to come before AttachWeather: it makes the rain, lightning and bolt objects that
        // WeatherRuvo looks up once, in its Awake.
        WeatherObjects.AttachLigtning(assets);
        var weather = WeatherObjects.AttachWeather(assets);
        var driver = world.AddComponent<WeatherDemoDriver>();
        // The driver's Start reads these fields, so they are filled in the same step that adds the
        // component, with no yield between.
        driver.truck = model.Transform;
        driver.camera = cam.Transform;
        driver.cab = view == View.Cab;
        driver.weather = weather;
        driver.rain = rain;
        driver.holdFlash = holdFlash;
        yield return 1f;
    }

    /// <summary>A tunnel through a mountain: portals at both ends, walls and roof, its own warm lamps and the tunnel volume.</summary>
    private static void BuildTunnel(GameObject world, WorldMaterials m)
    {
        var tunnel = Child(world, "Tunnel");
        Place(tunnel, Scenery.TunnelPortal(m, RoadWidth), new Vector3(0, 0, TunnelStart), 180f);
        Place(tunnel, Scenery.TunnelPortal(m, RoadWidth), new Vector3(0, 0, TunnelEnd), 0f);
        var k = new KitMesh();
        float half = RoadWidth * 0.5f + 0.5f, h = 6.4f;
        float z0 = TunnelStart, z1 = TunnelEnd;
        // In 4 m pieces, so lamps lit per vertex still light the walls between them.
        for (float a = z0; a < z1 - 0.01f; a += 4f)
        {
            // The 120 m tube gives 30 rings, each with four rows of wall per side and four roof
            // pieces. The 0.01 in the loop conditions keeps rounding from adding a sliver at the
            // end, and Min cuts the last piece to fit.
            float b = MathF.Min(a + 4f, z1);
            for (float y = 0; y < h - 0.01f; y += 1.6f)
            {
                float t = MathF.Min(y + 1.6f, h);
                k.Quad(new Vector3(-half, y, a), new Vector3(-half, y, b), new Vector3(-half, t, b), new Vector3(-half, t, a),
                    new Vector2(a, y) * 0.25f, new Vector2(b, t) * 0.25f, Vector3.UnitX);
                // Mirrors the left wall: a and b change places in both corners and texture
                // coordinates, and the normal points to -X, into the tube. The factor 0.25 repeats
                // the texture every 4 m.
                k.Quad(new Vector3(half, y, b), new Vector3(half, y, a), new Vector3(half, t, a), new Vector3(half, t, b),
                    new Vector2(b, y) * 0.25f, new Vector2(a, t) * 0.25f, -Vector3.UnitX);
            }
            for (float x = -half; x < half - 0.01f; x += 4f)
            {
                float xb = MathF.Min(x + 4f, half);
                k.Quad(new Vector3(x, h, b), new Vector3(xb, h, b), new Vector3(xb, h, a), new Vector3(x, h, a),
                    new Vector2(x, b) * 0.25f, new Vector2(xb, a) * 0.25f, -Vector3.UnitY);
            }
        }
        var tube = Child(tunnel, "Tube");
        tube.AddComponent<MeshFilter>().SharedMesh = k.ToMesh("Tunnel Tube");
        tube.AddComponent<MeshRenderer>().SharedMaterial = m.Tunnel;
        var glow = new Material("Unlit/Color") { Name = "Tunnel Lamp", Color = new Color(1f, 0.78f, 0.45f) };
        var lampMesh = new KitMesh();
        lampMesh.Box(new Vector3(0, -0.1f, 0), new Vector3(0.5f, 0.1f, 1.6f), 1f, Vector2.Zero, bottom: true);
        // One mesh and one material serve all the lamps; only the Light is made per lamp.
        var lampShape = lampMesh.ToMesh("Tunnel Lamp");
        for (float z = z0 + 6f; z < z1; z += 12f)
        {
            foreach (float x in new[] { -half + 0.6f, half - 0.6f })
            {
                var lamp = Child(tunnel, "Lamp");
                // Rows stand at z = 426, 438 and so on to 534, ten rows of two. The light range of
                // 13 m is longer than the 12 m spacing, so neighbouring pools overlap.
                lamp.Transform.Position = new Vector3(x, h - 0.2f, z);
                lamp.AddComponent<MeshFilter>().SharedMesh = lampShape;
                lamp.AddComponent<MeshRenderer>().SharedMaterial = glow;
                var light = lamp.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = new Color(1f, 0.75f, 0.42f);
                light.Intensity = 1.6f;
                light.Range = 13f;
            }
        }
        var volume = Child(tunnel, "TunnelVolume");
        volume.Transform.Position = new Vector3(0, 3f, (z0 + z1) * 0.5f);
        var box = volume.AddComponent<BoxCollider>();
        // Centred at y = 3 and 8 m high, the box reaches from -1 to 7 and so takes in the road
        // surface. As a trigger it lets the truck through and only reports entry and exit to
        // TunnelEnterExit.
        box.Size = new Vector3(RoadWidth, 8f, z1 - z0);
        box.IsTrigger = true;
        volume.AddComponent<TunnelEnterExit>();
        Place(tunnel, Scenery.Mountain(m, 130f, 70f, 5), new Vector3(0, -4f, (z0 + z1) * 0.5f), 0f);
    }

    private static void Ground(GameObject parent, Material mat, float x0, float x1, float z0, float z1, float cell)
    {
        var k = new KitMesh();
        float s = 1f / WorldMaterials.GroundTextureMetres;
        for (float x = x0; x < x1 - 0.01f; x += cell)
            for (float z = z0; z < z1 - 0.01f; z += cell)
            {
                float xb = MathF.Min(x + cell, x1), zb = MathF.Min(z + cell, z1);
                // Texture coordinates come from the position itself, so the pattern runs on across
                // cell borders whatever the cell size.
                k.Quad(new Vector3(x, 0, z), new Vector3(xb, 0, z), new Vector3(xb, 0, zb), new Vector3(x, 0, zb),
                    new Vector2(x, z) * s, new Vector2(xb, z) * s, new Vector2(xb, zb) * s, new Vector2(x, zb) * s, Vector3.UnitY);
            }
        Attach(parent, mat.Name, k, mat);
    }

    private static void Strip(GameObject parent, Material mat, Vector3 start, float length, float width)
    {
        var k = new KitMesh();
        const int across = 4;
        for (float s = 0; s < length - 0.01f; s += 5f)
        {
            float e = MathF.Min(s + 5f, length);
            for (int i = 0; i < across; i++)
            {
                // Four lanes of quads put vertices between the road's edges for per-vertex light.
                // For i = 1 on a 15 m road, u runs from 0.25 to 0.5 and x from -3.75 to 0.
                float u0 = i / (float)across, u1 = (i + 1) / (float)across;
                var a = start + new Vector3((u0 - 0.5f) * width, 0, s);
                var b = start + new Vector3((u1 - 0.5f) * width, 0, s);
                var c = start + new Vector3((u1 - 0.5f) * width, 0, e);
                var d = start + new Vector3((u0 - 0.5f) * width, 0, e);
                // v counts from the start of the strip, not from world z, so moving start does not
                // shift the texture along the road.
                float v0 = s / WorldMaterials.RoadTextureMetres, v1 = e / WorldMaterials.RoadTextureMetres;
                k.Quad(a, d, c, b, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), Vector3.UnitY);
            }
        }
        Attach(parent, mat.Name, k, mat);
    }

    private static void Attach(GameObject parent, string name, KitMesh k, Material mat)
    {
        var go = Child(parent, name);
        go.AddComponent<MeshFilter>().SharedMesh = k.ToMesh(name);
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
    }

    private static void Place(GameObject parent, GameObject prop, Vector3 at, float yaw)
    {
        // Parenting without keeping the world position makes the two lines below plain
        // parent-space values.
        prop.Transform.SetParent(parent.Transform, false);
        prop.Transform.LocalPosition = at;
        prop.Transform.LocalRotation = QuaternionUtil.Euler(0, yaw, 0);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}

/// <summary>Drives the demo truck up the road and keeps the camera on it; starts the shower at once.</summary>
internal sealed class WeatherDemoDriver : Behaviour
{
    public Transform? truck, camera;
    public WeatherRuvo? weather;
    public bool cab, rain, holdFlash;
    public float speed = 16f;

    [NonSerialized] private Ligtning? ligtning;
    [NonSerialized] private Transform? eye;

    protected override void Start()
    {
        eye = truck?.Find("CameraPos");
        if (truck?.GetComponent<Longhaul.Game.Platform.Vehicles.CarController>() is { } car) car.lowBeamHeadLightsOn = true;
        ligtning = GameObject.Find("Assets/Rain/Ligtning")?.GetComponent<Ligtning>();
        // The headlights are switched on above this return, so they burn in the dry scene and
        // without any weather too.
        if (weather is null) return;
        if (rain)
        {
            // Straight into a heavy shower: it begins at the first tick and lasts the whole drive.
            weather.rainMinute = 0f;
            // Counted in minutes, as is rainMinute; WeatherRuvo adds one second per tick.
            weather.duration = 60f;
            weather.intensity = 1f;
            // Must differ from intensity. WeatherRuvo.Update calls SetRain only while the two are
            // unequal, so a start at exactly 1 would leave fog, clouds and wet road unapplied;
            // 0.995 gives nearly the full shower on the first call.
            weather.currentIntensity = 0.995f;
            weather.wiperSpeed = 2;
        }
        else
        {
            // Ten hours of dry spell, so no shower starts during a normal run.
            weather.rainMinute = 600f;
        }
    }

    protected override void LateUpdate()
    {
        if (truck is null || camera is null) return;
        var p = truck.Position + new Vector3(0f, 0f, speed * Time.DeltaTime);
        // Both ends lie on the road, which runs from -300 to 1300, and clear of the tunnel. One
        // lap is 1400 m, or 87.5 s at the default speed.
        if (p.Z > 1150f) p.Z = -250f;
        truck.Position = p;
        // The truck has already moved this frame, so its child eye is up to date and the view does
        // not lag. A truck without a CameraPos falls back to the chase view.
        if (cab && eye is not null)
        {
            camera.SetPositionAndRotation(eye.Position, QuaternionUtil.Euler(4f, 0f, 0f));
        }
        else
        {
            // Sits 13 m behind, 4 m to the side and 4.2 m up, aimed at a point 6 m ahead of the
            // truck's origin and 1.8 m above it.
            camera.Position = p + new Vector3(4f, 4.2f, -13f);
            camera.Rotation = QuaternionUtil.LookRotation(p + new Vector3(0f, 1.8f, 6f) - camera.Position);
        }
        // Every strike tick lands on the flash second.
        if (holdFlash && ligtning is not null && ligtning.rainIntensity > 0.5f) ligtning.lastStrike = ligtning.nextStrike - 1f;
    }
}
