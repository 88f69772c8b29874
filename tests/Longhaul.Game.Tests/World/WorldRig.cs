using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Models.Trucks;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Platform.Rain;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.World;

namespace Longhaul.Game.Tests.World;

/// <summary>
/// A small driving world on a headless host: the main camera with its vehicle camera controller, the
/// sky, one of the game's trucks (held still), the weather and lightning as the driving scene attaches
/// them, two map sections (the city "Toronto" with its job board and the road "RoadA") with their
/// streaming volumes, the loading overlay, the coupling button and a tunnel. A "Player" probe (a
/// small kinematic box) is moved in and out of volumes. Ten frames a second by default: the weather
/// counts in minutes.
/// </summary>
public sealed class WorldRig : IDisposable
{
    public const string SceneName = "World Fixture";

    public static readonly Vector3 Far = new(0f, 5f, -900f);
    public static readonly Vector3 TorontoVolume = new(200f, 5f, 0f);
    public static readonly Vector3 RoadVolume = new(400f, 5f, 0f);
    public static readonly Vector3 TunnelA = new(600f, 5f, 0f);
    /// <summary>A second tunnel volume overlapping the first over x 615 to 625.</summary>
    public static readonly Vector3 TunnelB = new(640f, 5f, 0f);

    private readonly GameTestHost game;

    /// <param name="fogEnd">The scene's fog end distance before any rain.</param>
    /// <param name="skyBrightness">The sky's atmosphere brightness before any rain.</param>
    /// <param name="kitRoads">Leave the weather's road list empty and lay the world kit's materials out instead.</param>
    public WorldRig(int seed = 12345, float fogEnd = 1500f, float skyBrightness = 1.5f, double frameDelta = 0.1, Action? beforeStart = null, bool kitRoads = false)
    {
        game = new GameTestHost(configure: o => { o.Seed = seed; o.FrameDelta = frameDelta; });
        game.Context.Scenes.Register(SceneName, _ => Build(fogEnd, skyBrightness, kitRoads ? k => KitMaterials = k : null));
        beforeStart?.Invoke();
        Host.LoadScene(SceneName);
        Host.Step();
        Weather = Find("Assets/Weather").GetComponent<WeatherRuvo>()!;
        Lightning = Find("Assets/Rain/Ligtning").GetComponent<Ligtning>()!;
        Sky = Find("Assets/Sky Dome").GetComponent<SkySystem>()!;
        Rain = Find("Assets/Rain").GetComponent<RainEffect>()!;
        Probe = Find("Probe");
    }

    public HeadlessHost Host => game.Host;
    public WeatherRuvo Weather { get; }
    public Ligtning Lightning { get; }
    public SkySystem Sky { get; }
    public RainEffect Rain { get; }
    public GameObject Probe { get; }

    /// <summary>The world kit's materials when the rig was made with them.</summary>
    public WorldMaterials? KitMaterials { get; private set; }

    /// <summary>The road material the weather wets.</summary>
    public static Material RoadMaterial(WeatherRuvo w) => w.RoadMaterials[0];

    public GameObject Find(string path) => Host.Find(path) ?? throw new InvalidOperationException($"no \"{path}\"");

    public GameObject Truck(string path) => Host.Run(() => Longhaul.Game.Driving.PlayerVehicle.Find())?.Transform.Find(path)?.GameObject
        ?? throw new InvalidOperationException($"no truck \"{path}\"");

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Puts the probe somewhere and lets the physics step report it.</summary>
    public void MoveProbe(Vector3 position, GameObject? probe = null)
    {
        (probe ?? Probe).Transform.Position = position;
        Step(2);
    }

    /// <summary>Another "Player" collider of the truck, far away.</summary>
    public GameObject AddProbe(string name, string tag = "Player")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = Far;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        Step(2);
        return go;
    }

    private static IEnumerable<float> Build(float fogEnd, float skyBrightness, Action<WorldMaterials>? kitMade)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 0f;
        RenderSettings.FogEndDistance = fogEnd;

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.AddComponent<VehicleCameraController>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 3f, -10f), QuaternionUtil.Euler(0f, 30f, 0f));

        var assets = new GameObject("Assets");
        var skyGo = Child(assets, "Sky Dome");
        var sky = skyGo.AddComponent<SkySystem>();
        sky.DrawDome = false;
        sky.ProgressTime = false;
        sky.AtmosphereBrightness = skyBrightness;
        var sun = Child(skyGo, "Light").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sky.LightSource = sun;

        var truck = new GameObject("Truck");
        var model = EngineObject.Instantiate(Resources.Load("Truck/" + TruckModels.Names[0])!, truck.Transform);
        model.Name = TruckModels.Names[0];
        model.GetComponent<Rigidbody>()!.IsKinematic = true;

        // The scene's road materials are configured before the weather wakes.
        if (kitMade is not null)
        {
            var kit = new WorldMaterials();
            kit.AttachNightSwitch(new GameObject("World"), sky);
            kitMade(kit);
            WeatherObjects.AttachLigtning(assets);
            WeatherObjects.AttachWeather(assets);
        }
        else
        {
            var weather = Child(assets, "Weather");
            weather.SetActive(false);
            WeatherObjects.AttachLigtning(assets);
            var w = WeatherObjects.AttachWeather(assets);
            w.RoadMaterials.Add(new Material("Standard") { Name = "Road" });
            weather.SetActive(true);
        }

        var ui = UiBuilder.Canvas("UI");
        var controls = ui.Panel("Controls", Place.Fill());
        controls.Button("ConnectTrailer", Place.Bottom(0, 400, 320, 90), "CONNECT TRAILER").GameObject.SetActive(false);
        var loading = ui.Panel("Loading", Place.Fill()).Rect.GameObject;
        loading.SetActive(false);

        var map = new GameObject("Map");
        var cities = Child(map, "Cities");
        var toronto = Child(cities, "Toronto");
        Child(Child(toronto, "TorontoRepair"), "Jobs");
        Child(map, "RoadA");
        var volumes = Child(map, "LoadMap");
        Volume(volumes, "TorontoLoad", TorontoVolume, new Vector3(20f, 20f, 20f)).AddComponent<LoadMap>().Loading = loading;
        Volume(volumes, "RoadALoad", RoadVolume, new Vector3(20f, 20f, 20f)).AddComponent<LoadMap>().Loading = loading;
        foreach (var s in new[] { toronto, map.Transform.Find("RoadA")!.GameObject }) s.SetActive(false);

        var tunnels = new GameObject("Tunnels");
        Volume(tunnels, "TunnelA", TunnelA, new Vector3(50f, 20f, 20f)).AddComponent<TunnelEnterExit>();
        Volume(tunnels, "TunnelB", TunnelB, new Vector3(50f, 20f, 20f)).AddComponent<TunnelEnterExit>();

        var probe = new GameObject("Probe") { Tag = "Player" };
        probe.Transform.Position = Far;
        probe.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        yield return 1f;
    }

    private static GameObject Volume(GameObject parent, string name, Vector3 at, Vector3 size)
    {
        var go = Child(parent, name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public void Dispose() => game.Dispose();
}
