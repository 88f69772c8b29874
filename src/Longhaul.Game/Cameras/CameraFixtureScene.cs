/*
 * Builds small driving scenes in which the cameras can be watched and timed without the full game.
 * Register ties scene names to iterator builders, so nothing exists until a scene's sequence is
 * first stepped. The builders share Create, which lays out ground, road, buildings, truck with
 * trailer, camera and UI, and hands back a Parts object. The special cases then change those parts
 * (driver, orbit distance, view) or add a tunnel. Such changes have to follow Create, because it
 * sets its own starting values, the orbit distance among them.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Cameras;

/// <summary>
/// Development scenes for the cameras: a model truck with its trailer rolling down a long straight past
/// blocks of buildings, under the orbit camera, with both mirrors, the navigation picture and the
/// reversing aid ("Camera Fixture"); the same without mirrors and navigation picture ("Camera Fixture
/// Bare"), so the two can be timed side by side; and the first seen from the cab ("Camera Fixture Cab").
/// </summary>
public static class CameraFixtureScene
{
    public const string Name = "Camera Fixture";
    public const string BareName = "Camera Fixture Bare";
    public const string CabName = "Camera Fixture Cab";
    public const string ReversingName = "Camera Fixture Reversing";
    public const string ReversingCloseName = "Camera Fixture Reversing Close";
    public const string TunnelName = "Camera Fixture Tunnel";

    /// <summary>Where the tunnel fixture's bore starts and ends along the straight (the truck sets off at −1000).</summary>
    public const float TunnelFrom = -960f, TunnelTo = -880f;

    /// <summary>
    /// The last argument to Build is the camera's start mode: 1 for the orbit view, 0 for the cab.
    /// The names built from CabName need the space before the suffix, giving for example "Camera
    /// Fixture Cab Left Close".
    /// </summary>
    public static void Register(EngineContext ctx)
    {
        ctx.Scenes.Register(Name, s => Build(s, true, 1));
        ctx.Scenes.Register(BareName, s => Build(s, false, 1));
        ctx.Scenes.Register(CabName, s => Build(s, true, 0));
        ctx.Scenes.Register(CabName + " Left", s => BuildMirrorLook(s, "Left"));
        ctx.Scenes.Register(CabName + " Right", s => BuildMirrorLook(s, "Right"));
        ctx.Scenes.Register(CabName + " Left Close", s => BuildMirrorLook(s, "Left", 12f));
        ctx.Scenes.Register(ReversingName, BuildReversing);
        ctx.Scenes.Register(ReversingCloseName, BuildReversingClose);
        ctx.Scenes.Register(TunnelName, BuildTunnel);
    }

    /// <summary>What a fixture holds, for tests.</summary>
    public sealed class Parts
    {
        public CarController Truck = null!;
        public Trailer Trailer = null!;
        public GameObject MainCamera = null!;
        public CameraMouseOrbit Orbit = null!;
        public PressButton OrbitArea = null!;
        /// <summary>
        /// Stays empty, and Navigation and NavigationPicture stay null, when Create is called
        /// without pictures. The fields marked null! are filled by Create in both cases.
        /// </summary>
        public MirrorCamera[] Mirrors = Array.Empty<MirrorCamera>();
        public NavigationCamera? Navigation;
        public RawImage? NavigationPicture;
        public ReversingAid Aid = null!;
        public FixtureDriver Driver = null!;
    }

    private static IEnumerable<float> Build(Scene scene, bool pictures, int mode)
    {
        Create(pictures, mode);
        yield return 1f;
    }

    private static IEnumerable<float> BuildReversing(Scene scene)
    {
        var parts = Create(true);
        parts.Driver.reverse = true;
        parts.Aid.SwitchOnUnsaved();
        // Replaces the 24 m that Create sets. The orbit clamps its distance to minDistance and
        // maxDistance on update, 5 to 50 m by default, so a value outside that range would not
        // hold.
        parts.Orbit.distance = 30f;
        yield return 1f;
    }

    /// <summary>Backing into a fold, zoomed in low, the view circling the rig: the camera has to keep off the trailer.</summary>
    private static IEnumerable<float> BuildReversingClose(Scene scene)
    {
        var parts = Create(false);
        parts.Driver.reverse = true;
        parts.Driver.reverseSteer = 0.3f;
        // This is the orbit's default minimum, so a smaller number would only be clamped back up.
        // At this range the camera comes closest to the rig's bodies, which brings the orbit's
        // tilt over them into play.
        parts.Orbit.distance = 5f;
        var sweep = parts.MainCamera.AddComponent<FixtureOrbitSweep>();
        sweep.orbit = parts.Orbit;
        yield return 1f;
    }

    /// <summary>The straight through a tunnel of the world's own portals, with solid bore and faces, camera far back.</summary>
    private static IEnumerable<float> BuildTunnel(Scene scene)
    {
        var parts = Create(false);
        var m = new Content.WorldKit.WorldMaterials();
        // The layer matters: the orbit camera's sweep for solid parts tests "Buildings" alone, so
        // on another layer the bore would no longer pull the camera in.
        var tube = new GameObject("Tunnel") { Layer = LayerMask.NameToLayer("Buildings") };
        const float w = 7.3f, h = 7f;
        // With the bore from −960 to −880 this gives a length of 80 m centred on −920, and the
        // truck starts 40 m before the entrance.
        float len = TunnelTo - TunnelFrom, mid = (TunnelFrom + TunnelTo) * 0.5f;
        // Adds one solid piece of the bore, with the drawn box and the collider given the same
        // size so the camera stops where the wall is seen. The world position is set after
        // parenting; the parent stands at the origin, so local and world coordinates agree.
        void Slab(string name, Vector3 centre, Vector3 size)
        {
            var go = new GameObject(name) { Layer = tube.Layer };
            go.Transform.SetParent(tube.Transform, false);
            go.Transform.Position = centre;
            VehicleRig.Box(go, Vector3.Zero, size, m.Tunnel);
            go.AddComponent<BoxCollider>().Size = size;
        }
        // The walls are 1 m thick and their centres sit half a metre outside w, which puts the
        // inner faces at ±7.3 m, just clear of the road's edges at ±7 m.
        Slab("WallL", new Vector3(-w - 0.5f, h * 0.5f, mid), new Vector3(1f, h, len));
        Slab("WallR", new Vector3(w + 0.5f, h * 0.5f, mid), new Vector3(1f, h, len));
        // The extra 2 m of width covers the tops of both walls, from −8.3 to 8.3 m, and the
        // underside lies at the walls' height of 7 m.
        Slab("Roof", new Vector3(0, h + 0.5f, mid), new Vector3(2 * w + 2f, 1f, len));
        // Each portal faces away from the bore: the entrance towards −Z, where the truck comes
        // from, and the exit towards +Z.
        foreach (var (z, facing) in new[] { (TunnelFrom, -Vector3.UnitZ), (TunnelTo, Vector3.UnitZ) })
        {
            var portal = Content.WorldKit.Scenery.TunnelPortal(m, 2 * w);
            portal.Transform.SetParent(tube.Transform, false);
            portal.Transform.SetPositionAndRotation(new Vector3(0, 0, z), QuaternionUtil.LookRotation(facing, Vector3.UnitY));
            Content.WorldMap.WorldSections.PortalSolid(tube.Transform, new Vector3(0, 0, z), facing, 2 * w);
        }
        yield return 1f;
    }

    /// <summary>
    /// Looks from the driver's seat at one mirror; a smaller field of view enlarges the glass, as
    /// the 12 degree "Close" scene does.
    /// </summary>
    private static IEnumerable<float> BuildMirrorLook(Scene scene, string side, float fieldOfView = 60f)
    {
        var parts = Create(true, 0);
        var controller = parts.MainCamera.GetComponent<VehicleCameraController>()!;
        // The controller is switched off so that it does not go on placing the same camera that
        // FixtureMirrorLook is meant to aim.
        controller.Enabled = false;
        var look = parts.MainCamera.AddComponent<FixtureMirrorLook>();
        // Tries the usual path first and searches the whole truck only if that fails. The mirror
        // below has no such fallback and is null when its path does not exist.
        look.seat = parts.Truck.Transform.Find("Chassis/Head/CameraPos") ?? FindDeep(parts.Truck.Transform, "CameraPos");
        look.mirror = parts.Truck.Transform.Find("Chassis/Mirrors/" + side + "/Glass");
        parts.MainCamera.GetComponent<Camera>()!.FieldOfView = fieldOfView;
        yield return 1f;
    }

    /// <summary>
    /// Depth-first search in child order: a child is tested before its own descendants, and the
    /// first match wins. The root itself is not tested, and null means no descendant has the name.
    /// </summary>
    private static Transform? FindDeep(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.GameObject.Name == name) return c;
            var f = FindDeep(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// The truck and trailer names are looked up under "Truck/" and "Trailer/" in the resources, so
    /// they must match prefabs there. Mode is passed on as the vehicle camera's start mode.
    /// </summary>
    public static Parts Create(bool pictures, int mode = 1, string truckName = "Volvo", string trailerName = "CurtainSide")
    {
        var parts = new Parts();
        int road = LayerMask.NameToLayer("Road");
        int buildings = LayerMask.NameToLayer("Buildings");
        var grass = new Material("Standard") { Name = "Grass", Color = new Color(0.35f, 0.5f, 0.3f) };
        var asphalt = new Material("Standard") { Name = "Asphalt", Color = new Color(0.22f, 0.22f, 0.24f) };
        var line = new Material("Standard") { Name = "Line", Color = new Color(0.9f, 0.9f, 0.85f) };
        var walls = new[]
        {
            new Material("Standard") { Name = "Brick", Color = new Color(0.62f, 0.36f, 0.28f) },
            new Material("Standard") { Name = "Plaster", Color = new Color(0.8f, 0.77f, 0.68f) },
            new Material("Standard") { Name = "Steel", Color = new Color(0.45f, 0.5f, 0.56f) },
        };

        var sky = SkySystem.CreateSkyDome(null);
        // A fixed time of day starts each run under the same sky, so pictures and timings can be
        // compared.
        sky.DateTime = new DateTime(2024, 6, 1, 10, 30, 0);
        if (sky.LightSource is { } sun) sun.Shadows = LightShadows.Soft;

        var ground = new GameObject("Ground");
        VehicleRig.Box(ground, new Vector3(0, -0.5f, 0), new Vector3(800, 1, 2400), grass);
        var gc = ground.AddComponent<BoxCollider>();
        gc.Center = new Vector3(0, -0.5f, 0);
        gc.Size = new Vector3(800, 1, 2400);

        // The slab's top is at 0.04 m, above the ground's at 0, so the two surfaces do not
        // coincide. The edge lines rest on it, from 0.04 to 0.05 m.
        var roadGo = new GameObject("Road") { Layer = road };
        roadGo.Transform.Position = new Vector3(0, 0.02f, 0);
        VehicleRig.Box(roadGo, Vector3.Zero, new Vector3(14, 0.04f, 2300), asphalt);
        roadGo.AddComponent<BoxCollider>().Size = new Vector3(14, 0.04f, 2300);
        for (int k = 0; k < 2; k++)
        {
            var edge = new GameObject("Edge" + k) { Layer = road };
            edge.Transform.Position = new Vector3(k == 0 ? -6.5f : 6.5f, 0.045f, 0);
            VehicleRig.Box(edge, Vector3.Zero, new Vector3(0.2f, 0.01f, 2300), line);
        }

        // Blocks along both sides, every 30 m, of three materials and varied heights.
        var town = new GameObject("Town");
        int n = 0;
        // Gives 74 rows, the last at z = 1090, so 148 blocks. Each is 20 m deep, which leaves 10 m
        // gaps between neighbours.
        for (float z = -1100f; z <= 1100f; z += 30f)
        {
            for (int s = 0; s < 2; s++)
            {
                var b = new GameObject("Block" + n) { Layer = buildings };
                b.Transform.SetParent(town.Transform, false);
                // Heights run 6, 12, 18, 9, 15 m and repeat: block 3 gives 21 % 5 = 1, hence 9 m.
                // With three materials in turn, the same pairing of height and material returns
                // only after 15 blocks.
                float h = 6f + (n * 7 % 5) * 3f;
                b.Transform.LocalPosition = new Vector3(s == 0 ? -22f : 22f, h * 0.5f, z);
                VehicleRig.Box(b, Vector3.Zero, new Vector3(14f, h, 20f), walls[n % walls.Length]);
                n++;
            }
        }

        // As the world's sections are: static scenery merged into few meshes per material.
        StaticBatching.Combine(town);

        var truck = EngineObject.Instantiate(Resources.Load("Truck/" + truckName)!);
        truck.Name = truckName;
        truck.Transform.Position = new Vector3(0, 0.1f, -1000f);
        var trailerGo = EngineObject.Instantiate(Resources.Load("Trailer/" + trailerName)!);
        trailerGo.Name = trailerName;
        parts.Truck = truck.GetComponent<CarController>()!;
        parts.Trailer = trailerGo.GetComponent<Trailer>()!;
        parts.Truck.aiDriven = true;
        parts.Truck.semiAutomaticGear = true;
        parts.Truck.engineRunning = true;
        VehicleRig.Couple(parts.Truck, parts.Trailer);
        parts.Driver = truck.AddComponent<FixtureDriver>();
        parts.Driver.car = parts.Truck;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 800f;
        var controller = camGo.AddComponent<VehicleCameraController>();
        controller.target = truck.Transform;
        controller.startMode = mode;
        // A starting place behind and above the truck, which faces +Z. The orbit sets the position
        // outright on its first update but eases the rotation from what it finds.
        camGo.Transform.Position = truck.Transform.Position + new Vector3(0, 5, -12);
        parts.MainCamera = camGo;

        var ui = UiBuilder.Canvas("UI");
        // An invisible button over the whole screen, since the orbit accepts a drag only from a
        // press on its area. It has to exist before AttachOrbit, which takes it as an argument.
        parts.OrbitArea = ui.PressButton("OrbitArea", Place.Fill(), color: new Color(0, 0, 0, 0));
        parts.Orbit = CameraWiring.AttachOrbit(camGo, parts.OrbitArea);
        // The fixture keeps the saved game out of it, so the orbit does not learn of the trailer: start out beyond it.
        parts.Orbit.distance = 24f;
        if (pictures)
        {
            parts.Mirrors = CameraWiring.AttachMirrors(truck);
            var nav = ui.Node("Nav", Place.BottomLeft(30, 30, 340, 340));
            var mask = new UiBuilder(nav).Node("NavMask", Place.Fill());
            var masked = new UiBuilder(mask).Node("Masked", Place.Fill());
            parts.Navigation = CameraWiring.AttachNavigation(masked.GameObject, truck.Transform);
            // Fetched after AttachNavigation has worked on this object; the field is nullable
            // because the lookup may find no picture.
            parts.NavigationPicture = masked.GameObject.GetComponent<RawImage>();
        }
        // Attached whether or not pictures are wanted, so the bare scene carries the aid too and
        // differs only in mirrors and navigation.
        parts.Aid = CameraWiring.AttachReversingAid(truck, ui.Parent);
        return parts;
    }
}
