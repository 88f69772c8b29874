using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Tests.Core;

namespace Longhaul.Game.Tests.Driving;

/// <summary>
/// The driving scene's controller with the real dashboard, touch controls, service panel, road-assistance
/// menu and tow button, on the flat ground of the core fixture (its cities, spawn markers, yards and route
/// template; a development run without the intro). Added here: a wall of the default layer at the truck's
/// start, traffic cars by the route piece "RoadA" (the route of a coupled job is the scene's navigation
/// paths) and an orbit mode on the camera. Headless at 50 frames a second, one physics step
/// a frame. Saved values can be set before the scene starts; the first-run tutorial is skipped.
/// </summary>
public sealed class ServiceRig : IDisposable
{
    public const string SceneName = "Service Fixture";

    /// <summary>The truck's start (tag "SpawnPoint"), facing +z.</summary>
    public static readonly Vector3 Start = new(-200f, 0.6f, -200f);

    /// <summary>A wall 12 m ahead of the start.</summary>
    public static readonly Vector3 WallAt = new(-200f, 2f, -182f);

    /// <summary>Traffic cars: one 7 m from the middle point of the route piece "RoadA" (300, 0, 0), one 25 m from it.</summary>
    public static readonly Vector3 NearCar = new(306f, 1f, 4f), FarCar = new(300f, 1f, 25f);

    private readonly CoreScene core;

    public ServiceRig(Action? beforeStart = null, string? dataDir = null)
    {
        core = new CoreScene(dataDir, o => o.FrameDelta = 0.02);
        Register(core.Game.Context);
        using (core.Game.Context.Bind())
        {
            // The first-run tutorial would cover the panels under test.
            Prefs.FirstRun = false;
            beforeStart?.Invoke();
        }
        Host.LoadScene(SceneName);
        Host.Step();
    }

    /// <summary>Quits the game (saving as it does) and loads the scene again on the same saved game.</summary>
    public void Reopen()
    {
        core.Reopen();
        Register(core.Game.Context);
        Host.LoadScene(SceneName);
        Host.Step();
    }

    public static void Register(EngineContext ctx)
    {
        using var _ = ctx.Bind();
        ctx.Scenes.Register(SceneName, Build);
    }

    public HeadlessHost Host => core.Host;
    public ScriptedInput Input => core.Host.Input;
    public CoreScene Core => core;
    public Init Init => core.Init;
    public CarController Car => PlayerVehicle.Find() ?? throw new InvalidOperationException("no truck");
    public TruckAdditions Additions => TruckAdditions.Of(Car);
    public TruckDamage Damage => Car.GetComponent<TruckDamage>() ?? throw new InvalidOperationException("no damage on the truck");
    public DashboardButtons Buttons => Find("UI/DashBoard").GetComponent<DashboardButtons>()!;
    public DashboardInputs Inputs => Find("UI/DashBoard").GetComponent<DashboardInputs>()!;
    public RescueTruck Rescue => Find("UI/RescueMenu").GetComponent<RescueTruck>()!;
    public Image FuelGauge => Widget<Image>("UI/DashBoard/Fuel/Radial");
    public Image DamageGauge => Widget<Image>("UI/DashBoard/TruckDamage/Radial");

    public GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException($"no \"{path}\"");

    public T Widget<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{path}\"");

    public string Label(string path) => Widget<Text>(path).Value;

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Clicks an on-screen button through the event system (mouse down and up: two frames).</summary>
    public void Click(string path) => Host.Click(path);

    public int FixedSteps => EngineContext.Current.Time.FixedStepCount;

    /// <summary>Puts the truck somewhere, standing, facing a heading.</summary>
    public void PlaceTruck(Vector3 position, float yaw = 0f)
    {
        var rb = Car.Rigidbody!;
        Car.Transform.SetPositionAndRotation(position, QuaternionUtil.Euler(0f, yaw, 0f));
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        Physics.SyncTransforms();
    }

    public void Dispose() => core.Dispose();

    // ------------------------------------------------------------------ the scene

    private static IEnumerable<float> Build(Scene scene)
    {
        var b = new MainSceneBuild();
        var vc = b.Camera.AddComponent<VehicleCameraController>();

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(3000f, 1f, 3000f);
        ground.Layer = LayerMask.NameToLayer("Road");
        var wall = new GameObject("Wall");
        wall.Transform.Position = WallAt;
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 1f);

        var spawner = MainSceneBuild.Child(MainSceneBuild.Child(b.Truck, "Camera"), "TrafficSpawner");
        spawner.Transform.LocalPosition = new Vector3(0f, 30f, 0f);
        MainSceneBuild.Child(b.Truck, "Arrow").SetActive(false);
        MainSceneBuild.Child(MainSceneBuild.Child(b.Map, "RoadA"), "Grass");
        foreach (var (city, yard) in CoreFixture.Cities)
        {
            MainSceneBuild.Child(b.MapCities, city);
            var spawn = MainSceneBuild.Child(b.SpawnPoints, city);
            MainSceneBuild.Child(spawn, "TrailerSpawn").Transform.Position = CoreFixture.TrailerSpawn(city);
            MainSceneBuild.Child(spawn, "TruckSpawn").Transform.SetPositionAndRotation(CoreFixture.TruckSpawn(city), QuaternionUtil.Euler(0f, 90f, 0f));
            var area = MainSceneBuild.Child(b.DeliverAreas, city);
            area.Transform.Position = yard;
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector3(90f, 20f, 90f);
            box.IsTrigger = true;
            MainSceneBuild.Child(area, "ParkPoint").Transform.LocalPosition = new Vector3(-10f, 0f, 30f);
        }
        var start = new GameObject("Start") { Tag = "SpawnPoint" };
        start.Transform.SetPositionAndRotation(Start, Quaternion.Identity);

        TrafficCar("Traffic Near", NearCar);
        TrafficCar("Traffic Far", FarCar);

        var skyGo = MainSceneBuild.Child(b.Assets, "Sky Dome");
        var sky = skyGo.AddComponent<SkySystem>();
        sky.DrawDome = false;
        var sun = MainSceneBuild.Child(skyGo, "Light").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sky.LightSource = sun;

        MainDashboard.Build(b);
        MainControls.Build(b);
        MainCorePanels.Build(b);
        MainServicePanels.Build(b);
        if (b.Ui.Parent.Find("Pause") is null) b.Ui.Button("Pause", Longhaul.Engine.UI.Place.TopLeft(40, -300, 100, 100), null);
        MainControllers.Attach(b);
        // After the scene's own wiring, which installs the real orbit chase: this one holds still.
        vc.SetMode(1, new TestOrbitMode());
        b.Camera.GetComponent<Init>()!.setMobileButtons = true;
        yield return 1f;
    }

    private static void TrafficCar(string name, Vector3 at)
    {
        var car = new GameObject(name);
        car.Transform.Position = at;
        var sensor = MainSceneBuild.Child(car, "Player Sensor");
        sensor.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
    }

    /// <summary>Stands for the game's orbit chase: it keeps the camera still, and counts the trailer checks.</summary>
    public sealed class TestOrbitMode : CameraModeBase, IOrbitCamera
    {
        public int TrailerChecks;
        public float distance => 10f;
        public float _distance => 0f;
        public void SetTrailer() => TrailerChecks++;
        public void ScaleSpeeds(float resolution) { }
        public override void Update(Transform self, Transform target, Vector3 targetOffset, float z) =>
            self.Position = target.Position + new Vector3(0f, 5f, -12f);
    }
}
