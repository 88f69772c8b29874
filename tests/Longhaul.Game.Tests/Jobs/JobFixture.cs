/*
 * Builds a headless game around the real job panels so that the job tests can run without the full
 * main scene. The constructor creates the host with its own data directory, binds its context,
 * registers Build as a scene and loads it. Tests then change the game through helpers such as
 * OpenList, TakeJob and Teleport, and read results through the lookups by path. The classes in
 * SceneDoubles fill the places of neighbouring components; Init does real work too, as it spawns
 * the trailer and the delivery bay. Dispose must run to release the binding, the host and the
 * directory.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Jobs;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Jobs;

/// <summary>
/// Stand-ins for the scene's other components, found by the job panels through their type and member
/// names: they record what the panels asked of them.
/// </summary>
public static class SceneDoubles
{
    /// <summary>
    /// Sits on the camera object, where the Init property finds it by the MainCamera tag. Its
    /// counters let a test tell one save or finish from several.
    /// </summary>
    public sealed class Init : Behaviour
    {
        public float _navYuzde;
        public int spawns, saves, finishes;
        public readonly List<(bool Instantiate, bool SetActive)> navigations = new();

        /// <summary>
        /// Places a copy of the current job's trailer at the origin's spawn point, under the Truck
        /// object. Prefs.Job must already be filled in, since both the template's name and the
        /// spawn point come from it; an unknown name or city fails on the missing object.
        /// </summary>
        public void SpawnTrailer()
        {
            spawns++;
            var template = Resources.Load<GameObject>("Trailer/" + Prefs.Job.Name)!;
            var spawn = GameObject.Find("Areas/SpawnPoints/" + Prefs.Job.From + "/TrailerSpawn")!.Transform;
            var trailer = Instantiate(template, spawn.Position, spawn.Rotation, GameObject.Find("Truck")!.Transform);
            trailer.Name = Prefs.Job.Name;
        }

        /// <summary>
        /// Records the request and builds the destination's bay itself, whatever the two flags say.
        /// The destination needs a yard with a ParkPoint in the scene, or the lookup fails.
        /// </summary>
        public void SetNavigation(bool instantiate, bool setActive)
        {
            navigations.Add((instantiate, setActive));
            var area = GameObject.Find("Areas/DeliverAreas/" + Prefs.Job.To)!.Transform;
            var point = area.Find("ParkPoint")!;
            // Tests look the bay up by exactly this name, so it has to stay in step with their
            // paths.
            var bay = new GameObject("ParkSpot(Clone)");
            bay.Transform.SetParent(area, false);
            // The pose is set in world space after parenting, so the bay matches the ParkPoint
            // wherever the yard stands.
            bay.Transform.SetPositionAndRotation(point.Position, point.Rotation);
            var box = bay.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Long enough that a trailer with its hull about 3 units from the centre is still
            // inside the trigger, as the parking tests need.
            box.Size = new Vector3(8f, 6f, 24f);
            bay.AddComponent<ParkSpot>();
        }

        public void SaveGame() => saves++;

        public void FinishJob()
        {
            finishes++;
            _navYuzde = 0;
        }
    }

    public sealed class MenuChange : Behaviour
    {
        public readonly List<string> changes = new();
        public void OnMenuChanged(string Button) => changes.Add(Button);
    }

    public sealed class DashboardInputs : Behaviour
    {
        public int labels;
        public void SetLabels() => labels++;
    }

    public sealed class OrbitMap : Behaviour
    {
        public float m_orbitX, m_orbitY, distance;
    }

    public sealed class LookAtTarget : Behaviour
    {
        public Transform? target;
    }

    public sealed class FollowTarget : Behaviour
    {
        public Transform? target;
    }

    /// <summary>The garage's catalogue as the market reads it.</summary>
    public sealed class Shelf : Behaviour
    {
        public Truck[] Trailers = [];
    }
}

/// <summary>
/// A small driving scene with the contract's paths the job panels use: three cities (Toronto, Ottawa,
/// Quebec) with areas, delivery yards, depots, spawn points, menu-map pins and route previews, the
/// real job panels, and the stand-ins above. Toronto offers Ottawa and Quebec, Ottawa offers three
/// destinations, Quebec none.
/// </summary>
public sealed class JobFixture : IDisposable
{
    /// <summary>
    /// Ties the registration to the load in the constructor; both must use the same name.
    /// </summary>
    public const string SceneName = "JobsFixture";

    /// <summary>
    /// The cities stand 1000 apart while their areas are 300 wide, so the areas cannot overlap and
    /// a truck is in one city at most.
    /// </summary>
    public static readonly Dictionary<string, Vector3> Cities = new()
    {
        ["Toronto"] = new Vector3(0, 0, 0),
        ["Ottawa"] = new Vector3(1000, 0, 0),
        ["Quebec"] = new Vector3(2000, 0, 0),
    };

    private readonly EngineContext.BindScope scope;
    private readonly string dir;

    public JobFixture(Truck[]? trailers = null, Action<HostOptions>? configure = null)
    {
        // A fresh directory for each fixture keeps saved preferences from leaking between tests,
        // including ones that run at the same time.
        dir = Path.Combine(Path.GetTempPath(), "lh-jobs-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false };
        // Runs after the defaults are set and before the host exists, so a test can override any
        // of these options.
        configure?.Invoke(options);
        Host = LonghaulGame.CreateHeadless(options);
        // Binding comes before the scene is loaded because Build and the tests use static calls
        // such as GameObject.Find, which need a current context.
        scope = Host.Context.Bind();
        // Must be set before LoadScene, since Build hands this array to the garage's shelf.
        Trailers = trailers ?? CatalogueData.Trailers();
        Host.Context.Scenes.Register(SceneName, Build);
        Host.LoadScene(SceneName);
        // Gives the freshly built components two frames to start before a test touches them.
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public Truck[] Trailers { get; }

    public JobList Market => Host.Find("UI/SettingsPanel/Navigation")!.GetComponent<JobList>()!;
    public JobFunctions Done => Host.Find("UI/JobDone")!.GetComponent<JobFunctions>()!;
    public SceneDoubles.Init Init => GameObject.FindWithTag("MainCamera")!.GetComponent<SceneDoubles.Init>()!;
    public SceneDoubles.OrbitMap Map => Host.Find("UI/SettingsPanel/Navigation/Nav/RawImage")!.GetComponent<SceneDoubles.OrbitMap>()!;

    public Text Label(string path) => Host.Find(path)?.GetComponent<Text>() ?? throw new InvalidOperationException("No label " + path);
    /// <summary>
    /// True only if the object and its parents are active, whereas ActiveSelf reads the object's
    /// own flag. Both throw on an unknown path, so a mistyped one cannot pass as hidden.
    /// </summary>
    public bool Shown(string path) => Host.Find(path)?.ActiveInHierarchy ?? throw new InvalidOperationException("No object " + path);
    public bool ActiveSelf(string path) => Host.Find(path)?.ActiveSelf ?? throw new InvalidOperationException("No object " + path);

    /// <summary>Opens the in-game panel on the job list, as the pause button and the no-job button do.</summary>
    public void OpenList()
    {
        // The panels are activated before SetList fills the list. In an unchanged city SetList
        // keeps the list it has; a test that wants new draws calls RefreshList afterwards.
        Host.Find("UI/SettingsPanel")!.SetActive(true);
        Host.Find("UI/SettingsPanel/Navigation/Panel")!.SetActive(true);
        Market.SetList();
    }

    /// <summary>The items now in the list, in order.</summary>
    public List<GameObject> Items()
    {
        var content = Host.Find("UI/SettingsPanel/Navigation/Jobs/ScrollView/Viewport/Content")!.Transform;
        var list = new List<GameObject>();
        foreach (var c in content.Children) list.Add(c.GameObject);
        return list;
    }

    public static string ItemText(GameObject item, string path) => item.Transform.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>Makes a job current as the market does when it is confirmed.</summary>
    public void TakeJob(string trailer, string from, string to, int km, float reward)
    {
        Prefs.SetTruckBought(trailer);
        Prefs.CurrentCity = from;
        Market.jobs.Clear();
        Market.jobs.Add(new JobList.Job { JobID = 1, Name = trailer, From = from, To = to, Km = km, Reward = reward });
        Host.Find("UI/SettingsPanel")!.SetActive(true);
        Market.GetJob(1, true, false);
        Host.Step();
    }

    /// <summary>The player's truck, kinematic so that a test can place it.</summary>
    public CarController SpawnTruck(Vector3 position)
    {
        var truck = EngineObject.Instantiate(Resources.Load<GameObject>("Truck/Renault")!, position, Quaternion.Identity, GameObject.Find("Truck")!.Transform);
        truck.Name = "Renault";
        var car = truck.GetComponent<CarController>()!;
        car.Rigidbody!.IsKinematic = true;
        return car;
    }

    /// <summary>
    /// Writes the pose to the body as well as to the transform, so that physics does not go on from
    /// the old place. Objects without a Rigidbody only have their transform moved.
    /// </summary>
    public static void Teleport(GameObject go, Vector3 position, Quaternion rotation)
    {
        go.Transform.SetPositionAndRotation(position, rotation);
        if (go.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Position = position;
            rb.Rotation = rotation;
        }
    }

    /// <summary>
    /// Lays out the scene in order of dependence: the surrounding panels come first, then the real
    /// job panels, then the parts that attach to them, and last the cities. The paths made here are
    /// the ones the panels and tests search for, so renaming an object breaks lookups rather than
    /// compilation.
    /// </summary>
    private IEnumerable<float> Build(Scene scene)
    {
        var b = new MainSceneBuild();
        b.Camera.AddComponent<SceneDoubles.Init>();
        var vc = b.Camera.AddComponent<Longhaul.Game.Platform.VehicleCamera.VehicleCameraController>();
        _ = vc;

        var ui = b.Ui;
        var settings = ui.Panel("SettingsPanel", Place.Fill(), new Color(0, 0, 0, 1));
        settings.Panel("Header", Place.TopStrip(0, 130)).Rect.GameObject.AddComponent<SceneDoubles.MenuChange>();
        settings.Panel("Settings", Place.Fill());
        settings.Panel("Controls", Place.Fill());
        var garage = settings.Panel("Garage", Place.Fill());
        // The shelf carries the trailers given to the constructor, which is how a test limits what
        // the market can offer.
        garage.Panel("Garage", Place.Fill()).Rect.GameObject.AddComponent<SceneDoubles.Shelf>().Trailers = Trailers;
        garage.Rect.GameObject.SetActive(false);
        settings.Rect.GameObject.SetActive(false);
        ui.Button("Pause", Place.TopRight(-20, -20, 80, 80), "II", () => GameObject.Find("UI/SettingsPanel")!.SetActive(true));
        var dash = ui.Panel("DashBoard", Place.Fill());
        dash.Rect.GameObject.AddComponent<SceneDoubles.DashboardInputs>();
        dash.Panel("BottomBg", Place.Bottom(0, 0, 800, 100)).Label("CurrentJob", Place.Fill(), "", 30);

        MainJobPanels.Build(b);
        // RawImage is created by MainJobPanels.Build, so the map double can be added only after
        // that call.
        GameObject.Find("UI/SettingsPanel/Navigation/Nav/RawImage")!.AddComponent<SceneDoubles.OrbitMap>();

        var arrow = MainSceneBuild.Child(b.Truck, "Arrow");
        arrow.AddComponent<SceneDoubles.LookAtTarget>();
        arrow.AddComponent<SceneDoubles.FollowTarget>();
        arrow.SetActive(false);

        var navs = MainSceneBuild.Child(MainSceneBuild.Child(b.Assets, "MenuNavigation"), "Navs");
        var pins = MainSceneBuild.Child(MainSceneBuild.Child(GameObject.Find("Assets/MenuNavigation")!, "Canvas"), "Pins");
        // Both directions of each pair are listed because the preview's name is built as from-to.
        // They start hidden.
        foreach (var (from, to) in new[] { ("Toronto", "Ottawa"), ("Ottawa", "Toronto"), ("Toronto", "Quebec"), ("Quebec", "Toronto"), ("Ottawa", "Quebec"), ("Quebec", "Ottawa") })
            MainSceneBuild.Child(navs, from + "-" + to).SetActive(false);

        foreach (var (name, at) in Cities)
        {
            var pin = MainSceneBuild.Child(pins, name);
            pin.Transform.Position = at + new Vector3(0, 100, 0);
            MainSceneBuild.Child(pin, "To").SetActive(false);
            MainSceneBuild.Child(pin, "Image").AddComponent<Image>();

            var area = Trigger(MainSceneBuild.Child(b.AreaCities, name), at, new Vector3(300, 60, 300));
            // Charlottetown is offered from Ottawa but has no yard here. Such a job can be listed
            // but not taken, since SetNavigation would find no delivery area for it.
            area.AddComponent<SetCity>().jobs = name switch
            {
                "Toronto" => [new SetCity.Job { City = Custom.Cities.Ottawa, Km = 450 }, new SetCity.Job { City = Custom.Cities.Quebec, Km = 800 }],
                "Ottawa" => [new SetCity.Job { City = Custom.Cities.Toronto, Km = 450 }, new SetCity.Job { City = Custom.Cities.Quebec, Km = 480 }, new SetCity.Job { City = Custom.Cities.Charlottetown, Km = 1500 }],
                _ => [],
            };

            // The yard covers x from -40 to 40 and z from 20 to 100 around the city's centre. The
            // trailer's spawn point at x = -60 is therefore inside the city but outside the yard.
            var yard = Trigger(MainSceneBuild.Child(b.DeliverAreas, name), at + new Vector3(0, 0, 60), new Vector3(80, 30, 80));
            yard.AddComponent<DeliverArea>();
            var park = MainSceneBuild.Child(yard, "ParkPoint");
            park.Transform.LocalPosition = new Vector3(20, 0, 0);

            var spawns = MainSceneBuild.Child(b.SpawnPoints, name);
            var ts = MainSceneBuild.Child(spawns, "TrailerSpawn");
            ts.Transform.Position = at + new Vector3(-60, 0.2f, 0);
            MainSceneBuild.Child(spawns, "TruckSpawn").Transform.Position = at + new Vector3(-60, 0.2f, 30);

            var depot = MainSceneBuild.Child(MainSceneBuild.Child(b.MapCities, name), name + "Repair");
            Trigger(MainSceneBuild.Child(depot, "Jobs"), at + new Vector3(60, 0, -60), new Vector3(20, 10, 20)).AddComponent<OpenJobList>();
        }
        yield return 1f;
    }

    /// <summary>
    /// Sets the world position, so it must be called after the object has its parent. The box is
    /// centred on that point and size gives full widths, not half ones.
    /// </summary>
    private static GameObject Trigger(GameObject go, Vector3 at, Vector3 size)
    {
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go;
    }

    /// <summary>
    /// Releases the context before the host it belongs to, and deletes the directory only once the
    /// host has let go of it. A file still in use leaves the directory behind rather than failing
    /// the test.
    /// </summary>
    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
