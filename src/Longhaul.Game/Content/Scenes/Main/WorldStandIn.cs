/*
 * Puts a truck into the driving scene and serves the development views, guided by option strings
 * and saved preferences. Start first looks on the main camera for a component of a type named
 * Init; if there is one, it runs at most a bench route and leaves the rest alone. Otherwise
 * SpawnTruck chooses the truck and its place, and then the map picture, the free camera or section
 * streaming starts. Streaming reads the truck field that SpawnTruck sets, so that order matters.
 * WorldFreeCamera is a separate fly camera that switches off the vehicle camera on its object.
 */
using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Models.Trucks;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// Makes the driving scene playable until its real controller sits on the main camera: puts the
/// saved (or default) truck at its place with the traffic spawner on it, shows the sections whose
/// volume the truck is in, and serves the development views ("main.freeCamera", "main.mapPicture",
/// "main.autopilot" = "From&gt;To"). It steps aside when the controller is there.
/// </summary>
public sealed class WorldStandIn : Behaviour
{
    /// <summary>
    /// For the free camera and the map picture the key's presence is enough and its value is not
    /// read. The autopilot key needs a "From&gt;To" value that TryRoute accepts.
    /// </summary>
    public const string FreeCameraSetting = "main.freeCamera", MapPictureSetting = "main.mapPicture", AutopilotSetting = "main.autopilot";
    /// <summary>
    /// The first takes a place as PlaceAt reads it; the second an hour as a number with a decimal
    /// point, such as "13.5" for half past one.
    /// </summary>
    public const string AtSetting = "main.at", HourSetting = "main.hour";

    /// <summary>
    /// Set by WorldSkeleton.Build before Start runs; Start and BenchDrive make a model only if it
    /// is still null.
    /// </summary>
    [NonSerialized] public MapModel? model;

    [NonSerialized] private Transform? truck;
    /// <summary>
    /// Runs parallel to volumes: sections[i] is shown while volumes[i] contains the truck.
    /// StartStreaming fills both together.
    /// </summary>
    [NonSerialized] private GameObject[] sections = Array.Empty<GameObject>();
    [NonSerialized] private Bounds[] volumes = Array.Empty<Bounds>();
    [NonSerialized] private bool streaming;
    [NonSerialized] private int frame;

    /// <summary>The truck it placed, if any.</summary>
    public CarController? Car { get; private set; }
    /// <summary>
    /// Null until Drive has run, so it stays null without a valid route.
    /// </summary>
    public Autopilot? Pilot { get; private set; }

    protected override void Start()
    {
        var camGo = Camera.Main?.GameObject;
        if (camGo is not null)
        {
            foreach (var c in camGo.GetComponents<Behaviour>())
            {
                if (c.GetType().Name == "Init")
                {
                    // The game's own controller placed the truck; the bench still drives its route with it.
                    if (EngineContext.Current.Options.Settings.TryGetValue(AutopilotSetting, out var benchRoute)) StartCoroutine(BenchDrive(benchRoute));
                    else Enabled = false;
                    // Leaves before anything is spawned. With a bench route the component stays
                    // enabled for its coroutine, and Update does nothing because streaming is
                    // still false.
                    return;
                }
            }
        }
        var settings = EngineContext.Current.Options.Settings;
        bool picture = settings.ContainsKey(MapPictureSetting);
        bool free = settings.ContainsKey(FreeCameraSetting);
        settings.TryGetValue(AutopilotSetting, out var route);
        model ??= new MapModel();

        if (settings.TryGetValue(HourSetting, out var hs) && float.TryParse(hs, NumberStyles.Float, CultureInfo.InvariantCulture, out float hour)
            && FindObjectOfType<SkySystem>() is { } sky)
        {
            // The clamp keeps the time within the same day: 24 becomes 23.99, which is 23:59:24,
            // and a negative hour becomes midnight.
            sky.DateTime = new DateTime(2024, 6, 1).AddHours(Math.Clamp(hour, 0f, 23.99f));
        }
        SpawnTruck(route);
        // The map picture wins if both views are asked for. Neither view starts streaming, so no
        // section is hidden for being far from the truck.
        if (picture) MapPicture();
        else if (free) camGo?.AddComponent<WorldFreeCamera>();
        else StartStreaming();
    }

    private void SpawnTruck(string? route)
    {
        string name = Prefs.CurrentTruck;
        var template = Resources.Load("Truck/" + name);
        // A saved name with no model behind it falls back to the first truck in the list. If that
        // cannot be loaded either, the method gives up, truck stays null and StartStreaming will
        // not start.
        if (template is null)
        {
            name = TruckModels.Names[0];
            template = Resources.Load("Truck/" + name);
        }
        if (template is null) return;
        var go = EngineObject.Instantiate(template);
        go.Name = name;
        go.Transform.SetParent(Transform, true);
        var car = go.GetComponent<CarController>();
        Car = car;
        truck = go.Transform;

        Vector3 pos;
        Quaternion rot;
        Spline[]? drive = null;
        // The start place is the first of these that works: the route's beginning, the place named
        // in the settings, the last saved position, the tagged spawn point. A malformed route or
        // unknown place just falls through to the next.
        if (route is not null && TryRoute(route, out var from, out var to))
        {
            drive = RouteSplines(model!.Drive(from, to));
            var first = drive[0];
            pos = first.GetWorldPoint(0) + Vector3.UnitY * 0.3f;
            rot = QuaternionUtil.LookRotation(first.GetWorldTangent(0), Vector3.UnitY);
        }
        else if (EngineContext.Current.Options.Settings.TryGetValue(AtSetting, out var at) && PlaceAt(at, out pos, out rot))
        {
        }
        else if (Prefs.LastPosition != Vector3.Zero)
        {
            // A zero vector counts as nothing saved, which is why it leads to the spawn point
            // below.
            pos = Prefs.LastPosition;
            rot = Prefs.LastRotation;
        }
        else
        {
            var sp = GameObject.FindWithTag("SpawnPoint")!.Transform;
            pos = sp.Position;
            rot = sp.Rotation;
        }
        go.Transform.SetPositionAndRotation(pos, rot);

        // Takes the spawner from under this object and fixes it at the truck's origin, so traffic
        // is spawned around the truck as it moves.
        var spawner = Transform.Find("Camera/TrafficSpawner");
        if (spawner is not null)
        {
            spawner.SetParent(go.Transform, false);
            spawner.LocalPosition = Vector3.Zero;
        }
        var cam = Camera.Main?.GetComponent<VehicleCameraController>();
        if (cam is not null) cam.target = go.Transform;
        // The truck stays placed and followed by the camera even without a CarController; only the
        // engine and the autopilot need one.
        if (car is null) return;
        car.engineRunning = true;
        if (drive is null) return;
        Drive(car, drive);
    }

    /// <summary>The window bench in the full driving scene: once the scene has settled, its truck is put on the route.</summary>
    private System.Collections.IEnumerator BenchDrive(string route)
    {
        // Start returns before its own null check when it starts this coroutine, so the check is
        // repeated here.
        model ??= new MapModel();
        // Two frames go by before the truck is looked up, to let the game's controller place it.
        // If there is none by then, or the route does not parse, the bench ends quietly.
        yield return null;
        yield return null;
        var go = GameObject.Find("Truck")?.GetComponentInChildren<CarController>()?.GameObject;
        if (go is null || !TryRoute(route, out var from, out var to)) yield break;
        var drive = RouteSplines(model.Drive(from, to));
        var first = drive[0];
        go.Transform.SetPositionAndRotation(first.GetWorldPoint(0) + Vector3.UnitY * 0.3f,
            QuaternionUtil.LookRotation(first.GetWorldTangent(0), Vector3.UnitY));
        // Moving the body does not stop it: without this it would carry its old speed and spin
        // into the new place and heading.
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var car = go.GetComponent<CarController>()!;
        Car = car;
        // As a player would: the first-run pages closed, the notice seen, the engine started (the intro
        // camera then swings behind the truck and hands over to the chase camera).
        foreach (var page in FindObjectsOfType<TutorialPanel>()) page.Close();
        PlayerPrefs.SetInt("IeWrn", 1);
        Camera.Main?.GetComponent<Init>()?.StartEngine();
        car.engineRunning = true;
        Drive(car, drive);
    }

    /// <summary>The bench's drive: a loaded trailer behind, the autopilot along the route at 60 km/h.</summary>
    private void Drive(CarController car, Spline[] drive)
    {
        // Both callers have already set the truck's pose and switched the engine on.
        var go = car.GameObject;

        // Stays null if the trailer cannot be loaded or has no Trailer component; the autopilot
        // then drives without one.
        Trailer? trailer = null;
        var tt = Resources.Load("Trailer/" + Content.Catalogue.CatalogueData.TrailerNames[0]);
        if (tt is not null)
        {
            var tgo = EngineObject.Instantiate(tt);
            tgo.Name = Content.Catalogue.CatalogueData.TrailerNames[0];
            tgo.Transform.SetParent(Transform, true);
            trailer = tgo.GetComponent<Trailer>();
            if (trailer is not null)
            {
                VehicleRig.Couple(car, trailer);
                // Coupled as the game couples: saved as such, so the chase camera keeps its trailer distance.
                Prefs.IsTrailerContacted = true;
                Jobs.JobScene.OrbitSetTrailer();
            }
        }
        Pilot = go.AddComponent<Autopilot>();
        Pilot.Begin(car, drive, 60f, towed: trailer);
        if (Rainy(EngineContext.Current.Options.Settings)) StartShower();
    }

    /// <summary>"main.rain" = "1", or LONGHAUL_BENCH_RAIN=1 for the window bench: the drive runs in a shower at full strength.</summary>
    public const string RainSetting = "main.rain";

    /// <summary>
    /// Either source is enough, and only the exact text "1" counts. A setting of "0" therefore does
    /// not cancel the environment variable.
    /// </summary>
    internal static bool Rainy(IReadOnlyDictionary<string, string> settings) =>
        (settings.TryGetValue(RainSetting, out var v) && v == "1") || Environment.GetEnvironmentVariable("LONGHAUL_BENCH_RAIN") == "1";

    /// <summary>Straight into a full shower that lasts the whole drive.</summary>
    private static void StartShower()
    {
        var weather = FindObjectOfType<World.WeatherRuvo>();
        if (weather is null) return;
        weather.rainMinute = 0f;
        weather.duration = 600f;
        weather.intensity = 1f;
        // Just short of the target of 1 set above, so there is hardly any build-up left to run.
        weather.currentIntensity = 0.995f;
        weather.wiperSpeed = 2;
    }

    /// <summary>A place by name: a road piece and a share of it ("Highway2:0.45"), or a city (its yard's way out).</summary>
    public bool PlaceAt(string at, out Vector3 pos, out Quaternion rot)
    {
        pos = default;
        rot = Quaternion.Identity;
        Vector3[]? lane = null;
        float share = 0.5f;
        var parts = at.Split(':');
        // Cities are tried first. A city always uses a share of 0.05, close to the start of its
        // way out, and whatever follows a colon is ignored.
        if (Enum.TryParse<Custom.Cities>(parts[0], out var city))
        {
            lane = model!.ExitPoints(city);
            share = 0.05f;
        }
        else
        {
            // Tries both directions of each road until a piece name equals the text exactly,
            // including case. If no road matches, lane stays null and the method returns false.
            for (int r = 0; r < model!.Roads.Count && lane is null; r++)
            {
                foreach (bool fwd in new[] { true, false })
                {
                    if (MapModel.PieceName(model.Roads[r].Road, fwd) == parts[0]) lane = model.TruckLane(r, fwd);
                }
            }
            // Without a colon the share stays 0.5, the middle of the piece. Text that is not a
            // number sets it to 0, the start.
            if (parts.Length > 1) float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out share);
        }
        // One point gives no direction to face, so at least two are needed.
        if (lane is null || lane.Length < 2) return false;
        // With 101 points a share of 0.5 gives index 50. A share of 1 would give 100 but is held
        // at 99, so that the next point, used for the heading, exists.
        int i = Math.Clamp((int)(share * (lane.Length - 1)), 0, lane.Length - 2);
        pos = lane[i] + Vector3.UnitY * 0.3f;
        var d = lane[i + 1] - lane[i];
        // Drops the slope so that the truck is set down level, turned only about the vertical
        // axis.
        d.Y = 0;
        rot = QuaternionUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        return true;
    }

    public static bool TryRoute(string text, out Custom.Cities from, out Custom.Cities to)
    {
        // Both results are set up front because the chain below stops at its first failure and may
        // never reach the second parse. "Toronto>Toronto" and text with two ">" signs are refused.
        to = default;
        var parts = text.Split('>');
        from = default;
        return parts.Length == 2 && Enum.TryParse(parts[0], out from) && Enum.TryParse(parts[1], out to) && from != to;
    }

    /// <summary>The route's pieces as world splines in driving order, under one object at the root.</summary>
    public static Spline[] RouteSplines(List<DrivePiece> pieces)
    {
        var root = new GameObject("DriveRoute");
        var list = new List<Spline>();
        foreach (var p in pieces)
        {
            var go = new GameObject(p.Name);
            go.Transform.SetParent(root.Transform, false);
            WorldSections.SplinePoints(go.Transform, p.Points, 10f);
            // A piece with fewer than two points makes no curve and is left out, though its empty
            // object remains. The result can thus be shorter than the list, but the order holds.
            if (go.Transform.ChildCount < 2) continue;
            list.Add(go.AddComponent<Spline>());
        }
        return list.ToArray();
    }

    // ---- streaming until the real volumes act ----

    private void StartStreaming()
    {
        var map = GameObject.Find("Map");
        var load = GameObject.Find("Map/LoadMap");
        // If anything is missing, streaming stays false and the sections keep the state they were
        // built in.
        if (map is null || load is null || truck is null) return;
        // The argument true takes in volumes on inactive objects as well.
        var vols = load.GetComponentsInChildren<BoxCollider>(true);
        var secs = new List<GameObject>();
        var boxes = new List<Bounds>();
        foreach (var v in vols)
        {
            // The volume's name leads to its section: "LoadToronto" becomes "Toronto", a city,
            // found at "Cities/Toronto"; "LoadHighway2" becomes "Highway2", found directly under
            // the map.
            string name = v.GameObject.Name.Replace("Load", "");
            bool city = Enum.TryParse<Custom.Cities>(name, out _);
            var s = map.Transform.Find(city ? "Cities/" + name : name);
            // Skipped before either list grows, so that their indexes stay matched.
            if (s is null) continue;
            secs.Add(s.GameObject);
            // Taken once, from position, centre and size alone, so it relies on volumes that are
            // not rotated, scaled or moved later.
            boxes.Add(new Bounds(v.Transform.Position + v.Center, v.Size));
        }
        sections = secs.ToArray();
        volumes = boxes.ToArray();
        streaming = true;
        // Run once right away, as Update would otherwise first do it on the eighth frame.
        Stream();
    }

    protected override void Update()
    {
        if (!streaming || truck is null) return;
        // A check every eighth frame is enough, as a truck covers little ground in between.
        if (++frame % 8 == 0) Stream();
    }

    private void Stream()
    {
        var p = truck!.Position;
        for (int i = 0; i < sections.Length; i++)
        {
            bool inside = volumes[i].Contains(p);
            // Touches a section only when its state changes. Where volumes overlap, several
            // sections are shown at once.
            if (sections[i].ActiveSelf != inside) sections[i].SetActive(inside);
        }
    }

    // ---- the overview picture ----

    private void MapPicture()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var vcc = cam.GetComponent<VehicleCameraController>();
        if (vcc is not null) vcc.Enabled = false;
        cam.Orthographic = true;
        // Half the height of the view, so the picture covers 10,000 units from top to bottom and
        // about 17,800 across at 16:9. From 2500 up, the far plane of 5000 reaches 2500 below
        // zero.
        cam.OrthographicSize = 5000f;
        cam.FarClipPlane = 5000f;
        cam.NearClipPlane = 1f;
        cam.Transform.SetPositionAndRotation(new Vector3(0, 2500f, 0), QuaternionUtil.Euler(90, 0, 0));
        RenderSettings.Fog = false;
        var sky = FindObjectOfType<SkySystem>();
        if (sky is not null)
        {
            // Noon, stopped time, no dome and no shadows keep the picture evenly lit and the same
            // from run to run.
            sky.DateTime = new DateTime(2024, 6, 1, 12, 0, 0);
            sky.ProgressTime = false;
            sky.DrawDome = false;
            if (sky.LightSource is { } l) l.Shadows = LightShadows.None;
        }
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.45f);
        var ui = UiBuilder.Canvas("MapPictureLabels", 100);
        float aspect = 16f / 9f;
        foreach (var c in Enum.GetValues<Custom.Cities>())
        {
            var p = model!.Cities[c].Node.Position;
            // Turns map units into units of a 1920 by 1080 canvas whose centre is the map's
            // origin. A city at X = 4444, Y = 2500 is half way to the right and top edges, which
            // gives x = 1440 and y = -270.
            float x = 960f + p.X / (cam.OrthographicSize * aspect) * 960f;
            float y = -540f + p.Y / cam.OrthographicSize * 540f;
            // The box is 400 wide, so taking off 200 centres it on the city. Its top is 70 above
            // the point and it is 60 high, so the name ends 10 above the city.
            ui.Label(c.ToString(), Place.TopLeft(x - 200f, y + 70f, 400f, 60f), c.ToString(), 40, TextAnchor.MiddleCenter, Color.White);
        }
    }
}

/// <summary>A free camera over the world: drag with a mouse button held to look, WASD to fly, Q/E down and up, Shift faster.</summary>
public sealed class WorldFreeCamera : Behaviour
{
    /// <summary>
    /// In units per second; Shift makes it six times as fast, 240 at this value.
    /// </summary>
    public float speed = 40f;
    [NonSerialized] private float yaw, pitch = 20f;

    protected override void Start()
    {
        // Otherwise both components would set this camera's pose.
        var vcc = GetComponent<VehicleCameraController>();
        if (vcc is not null) vcc.Enabled = false;
        var truck = GameObject.FindWithTag("Player");
        var at = truck is not null ? truck.Transform.Position : Vector3.Zero;
        // Holds the truck's forward direction, so subtracting 60 of it below puts the camera
        // behind the truck, 30 up and looking its way. Without a tagged truck it starts from the
        // origin.
        var back = truck is not null ? Vector3.Transform(Vector3.UnitZ, truck.Transform.Rotation) : Vector3.UnitZ;
        back.Y = 0;
        // A truck pointing straight up or down leaves almost nothing after the height is dropped,
        // and normalising that would give no usable direction, so world Z steps in.
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        // X comes first so that the angle is 0 along +Z and 90 along +X, as the yaw in Euler
        // expects.
        yaw = MathF.Atan2(back.X, back.Z) * 180f / MathF.PI;
        Transform.Position = at - back * 60f + new Vector3(0, 30f, 0);
        Transform.Rotation = QuaternionUtil.Euler(pitch, yaw, 0);
    }

    protected override void Update()
    {
        // Unscaled time keeps the camera flying while the game's time is paused or slowed.
        float dt = Time.UnscaledDeltaTime;
        if (Input.GetMouseButton(0) || Input.GetMouseButton(1))
        {
            yaw += Input.GetAxis("Mouse X") * 3f;
            // A positive pitch looks down, so moving the mouse up subtracts. Stopping at 89
            // degrees keeps the view from tipping over the vertical.
            pitch = Math.Clamp(pitch - Input.GetAxis("Mouse Y") * 3f, -89f, 89f);
        }
        Transform.Rotation = QuaternionUtil.Euler(pitch, yaw, 0);
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) move += Vector3.UnitZ;
        if (Input.GetKey(KeyCode.S)) move -= Vector3.UnitZ;
        if (Input.GetKey(KeyCode.D)) move += Vector3.UnitX;
        if (Input.GetKey(KeyCode.A)) move -= Vector3.UnitX;
        if (Input.GetKey(KeyCode.E)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.Q)) move -= Vector3.UnitY;
        float v = speed * (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? 6f : 1f);
        // The move is turned by the camera's rotation, so W flies where the camera looks, also up
        // or down, and E and Q follow the camera's own up axis, not the world's.
        Transform.Position += Vector3.Transform(move, Transform.Rotation) * v * dt;
    }
}
