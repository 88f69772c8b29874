/*
 * Builds a small driving world in code and registers it with an engine context, so that tests can
 * load the scene and its templates by name. Register hands over the builders: Build makes the
 * scene, BuildRoute the navigation template and BuildParkSpot the parking trigger. Build lays out
 * ground, city markers, sky and dashboard first, then adds the game's own panels and controllers
 * on top. The object names are the contract, because the controller finds things by path. Cities
 * is the one source of yard positions in the scene, but the route points are written out as
 * numbers and must be changed along with it.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Jobs;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.SteeringWheel;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Tests.Core;

/// <summary>
/// A small driving scene with every path the scene controller looks up: four cities' spawn markers and
/// yards on flat ground, a few map sections, the sky, the ad objects, the dashboard's gauges and labels,
/// the touch controls and a tiny route template. The real truck and trailer models, the real panels of
/// the controller and its real wiring.
///
/// Routes (world metres, along +x unless said): Toronto (0) → Quebec (1005): "TorontoExit" 0–100,
/// "RoadA" 100–500, connector "Link-1" 500–505, "RoadB" 505–905 (drawn backwards), "QuebecEnter"
/// 905–1005 (drawn from the yard outwards); 1000 m measured. Toronto → Ottawa (z 1100): "TorontoExit",
/// "RoadA" listed twice, "OttawaEnter"; 1000 m. Yukon → Calgary: two pieces of no length.
/// </summary>
public static class CoreFixture
{
    public const string SceneName = "Core Fixture";

    /// <summary>Host setting that makes the scene a development run: touch input without the intro.</summary>
    public const string DevelopmentRun = "fixture.developmentRun";

    /// <summary>Host setting that leaves the ad objects out of the scene.</summary>
    public const string NoAds = "fixture.noAds";

    /// <summary>
    /// The general start point, apart from the cities' truck spawns. It lies outside the delivery
    /// boxes, which reach 45 m from a yard's centre, so a truck starting here is not already in a
    /// yard.
    /// </summary>
    public static readonly Vector3 SpawnPoint = new(-200f, 0.6f, -200f);

    /// <summary>City marker places: trailer spawn, truck spawn and yard centre.</summary>
    public static readonly (string City, Vector3 Yard)[] Cities =
    {
        ("Toronto", new Vector3(0f, 0f, 0f)),
        ("Quebec", new Vector3(1005f, 0f, 0f)),
        ("Ottawa", new Vector3(0f, 0f, 1100f)),
        ("Yukon", new Vector3(-600f, 0f, 600f)),
        ("Calgary", new Vector3(600f, 0f, -600f)),
    };

    /// <summary>
    /// Both spawns are fixed offsets from the yard centre and fall inside its 90 m box. For Quebec
    /// the trailer stands at (1025, 0.6, 10) and the truck at (980, 0.6, -20).
    /// </summary>
    public static Vector3 TrailerSpawn(string city) => Yard(city) + new Vector3(20f, 0.6f, 10f);
    public static Vector3 TruckSpawn(string city) => Yard(city) + new Vector3(-25f, 0.6f, -20f);

    /// <summary>
    /// The name must match exactly, including case; an unknown city throws, so a typing slip in a
    /// test does not pass as a place at the origin.
    /// </summary>
    public static Vector3 Yard(string city)
    {
        foreach (var c in Cities) if (c.City == city) return c.Yard;
        throw new ArgumentException(city);
    }

    /// <summary>
    /// Call this before loading SceneName. The context stays bound until the method returns, which
    /// covers the four registrations.
    /// </summary>
    public static void Register(EngineContext ctx)
    {
        using var _ = ctx.Bind();
        ctx.Scenes.Register(SceneName, Build);
        ctx.Resources.Register("Navigation", BuildRoute);
        ctx.Resources.Register("ParkSpot", BuildParkSpot);
        ctx.Resources.Register("Cubemap", () => new Cubemap(8) { Name = "Fixture Reflection" });
    }

    /// <summary>
    /// An iterator, so nothing is built until the caller enumerates it. The single yield comes
    /// after the wiring, which means the whole scene is made in one step.
    /// </summary>
    private static IEnumerable<float> Build(Scene scene)
    {
        var b = new MainSceneBuild();
        b.Camera.AddComponent<VehicleCameraController>();

        var ground = new GameObject("Ground");
        // Half a metre down with a height of 1 puts the top of the ground at y = 0. It spans -2100
        // to 2900 in x and z, which takes in the five yards and the start point.
        ground.Transform.Position = new Vector3(400f, -0.5f, 400f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(5000f, 1f, 5000f);
        ground.Layer = LayerMask.NameToLayer("Road");

        var spawner = MainSceneBuild.Child(MainSceneBuild.Child(b.Truck, "Camera"), "TrafficSpawner");
        spawner.Transform.LocalPosition = new Vector3(0f, 30f, 0f);
        var arrow = MainSceneBuild.Child(b.Truck, "Arrow");
        arrow.SetActive(false);

        var section = MainSceneBuild.Child(b.Map, "RoadA");
        MainSceneBuild.Child(section, "Grass");
        foreach (var (city, yard) in Cities)
        {
            // The same city name is used under the map, the spawn points and the delivery areas,
            // and it is what ties the three together.
            MainSceneBuild.Child(b.MapCities, city);

            var spawn = MainSceneBuild.Child(b.SpawnPoints, city);
            MainSceneBuild.Child(spawn, "TrailerSpawn").Transform.Position = TrailerSpawn(city);
            var truckSpawn = MainSceneBuild.Child(spawn, "TruckSpawn");
            truckSpawn.Transform.SetPositionAndRotation(TruckSpawn(city), QuaternionUtil.Euler(0f, 90f, 0f));

            var area = MainSceneBuild.Child(b.DeliverAreas, city);
            area.Transform.Position = yard;
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector3(90f, 20f, 90f);
            box.IsTrigger = true;
            area.AddComponent<DeliverArea>();
            // Set in local space after the area has been moved, so the park point follows its
            // yard; the spawns above are world positions.
            MainSceneBuild.Child(area, "ParkPoint").Transform.LocalPosition = new Vector3(-10f, 0f, 30f);
        }
        var start = new GameObject("Start") { Tag = "SpawnPoint" };
        start.Transform.SetPositionAndRotation(SpawnPoint, QuaternionUtil.Euler(0f, 45f, 0f));

        var skyGo = MainSceneBuild.Child(b.Assets, "Sky Dome");
        var sky = skyGo.AddComponent<SkySystem>();
        sky.DrawDome = false;
        var sun = MainSceneBuild.Child(skyGo, "Light").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sky.LightSource = sun;
        // Only the presence of the key counts: NoAds set to "false" still leaves the ads out.
        // DevelopmentRun below is read the same way.
        if (!EngineContext.Current.Options.Settings.ContainsKey(NoAds))
        {
            var ads = MainSceneBuild.Child(b.Assets, "Ads");
            foreach (var n in new[] { "Interstitial", "Banner", "RewardedVideo" }) MainSceneBuild.Child(ads, n).SetActive(false);
        }

        // The dashboard and panels are built before the controllers are attached, so the paths the
        // controllers look up exist by then.
        BuildDashboard(b.Ui);
        MainCorePanels.Build(b);
        MainControllers.Attach(b);
        // Comes after Attach because the camera must carry its Init component by now; without one
        // this line throws.
        if (EngineContext.Current.Options.Settings.ContainsKey(DevelopmentRun)) b.Camera.GetComponent<Init>()!.setMobileButtons = true;
        yield return 1f;
    }

    /// <summary>
    /// The names form lookup paths, so they are kept to the letter. Two labels are called KmLeft
    /// and are told apart only by their parents, Nav/Text and InCam. The fuel and damage dials
    /// start full, while the route bar starts empty and hidden.
    /// </summary>
    private static void BuildDashboard(UiBuilder ui)
    {
        var dash = ui.Panel("DashBoard", Place.Fill());
        var fuel = dash.Panel("Fuel", Place.BottomLeft(40, 40, 200, 200));
        fuel.Fill("Radial", Place.Fill(), FillMethod.Radial360, 1f);
        var damage = dash.Panel("TruckDamage", Place.BottomLeft(260, 40, 200, 200));
        damage.Fill("Radial", Place.Fill(), FillMethod.Radial360, 1f);
        var bottom = dash.Panel("BottomBg", Place.Bottom(0, 0, 1200, 160));
        bottom.Label("CurrentJob", Place.Fill(), "", 30);
        var nav = dash.Panel("Nav", Place.TopRight(-40, -40, 400, 300));
        nav.Panel("Text", Place.Fill()).Label("KmLeft", Place.Fill(), "", 30);
        nav.Panel("NavMask", Place.Fill()).Panel("Masked", Place.Fill());
        dash.Panel("InCam", Place.Top(0, -40, 400, 80)).Label("KmLeft", Place.Fill(), "", 30);
        dash.Fill("NavPercentage", Place.Top(0, -140, 600, 20), FillMethod.Horizontal, 0f).GameObject.SetActive(false);
        dash.Panel("RPM", Place.Bottom(300, 0, 300, 300));
        dash.Button("Change Camera Button", Place.TopRight(-40, -400, 100, 100), null);
        dash.Button("Headlights Button", Place.TopRight(-40, -520, 100, 100), null);

        var controls = ui.Panel("Controls", Place.Fill());
        var wheelGroup = controls.Panel("SteeeringWheel", Place.Fill());
        wheelGroup.Image("Steering Wheel", Place.BottomLeft(100, 100, 300, 300)).GameObject.AddComponent<SteeringWheelControl>();
        controls.Panel("Gear", Place.BottomRight(-100, 100, 100, 200));
        // Shares its place with Gear and starts inactive, so the two do not show on top of each
        // other.
        controls.Panel("ManualGear", Place.BottomRight(-100, 100, 100, 200)).Rect.GameObject.SetActive(false);
        ui.Button("Pause", Place.TopLeft(40, -40, 100, 100), null);
    }

    /// <summary>A world point (x, z at road height) in the local space of the route's root (turned 180° about x, 2 m down).</summary>
    private static Vector3 P(float x, float z) => new(x, -2f, -z);

    /// <summary>
    /// The order of the points is the direction in which the piece is drawn. They are added as P0,
    /// P1 and so on before the Spline, so the component is never put on a piece that still lacks
    /// them.
    /// </summary>
    private static GameObject Piece(GameObject parent, string name, params Vector3[] points)
    {
        var piece = MainSceneBuild.Child(parent, name);
        for (int i = 0; i < points.Length; i++)
            MainSceneBuild.Child(piece, "P" + i).Transform.LocalPosition = points[i];
        piece.AddComponent<Spline>();
        return piece;
    }

    /// <summary>
    /// The flag says whether the piece is drawn in the direction of travel. Entries are added in
    /// the order given, and the same From may appear more than once.
    /// </summary>
    private static void Route(GameObject piece, bool straight, params (Custom.Cities From, Custom.Cities[] To)[] entries)
    {
        var np = piece.AddComponent<NavigationPath>();
        np.IsArrowsStraight = straight;
        foreach (var (from, to) in entries) np.NavigateTo.Add(new NavigationPath.Navigate { From = from, To = new List<Custom.Cities>(to) });
    }

    /// <summary>
    /// The root is left unturned here, although the points count on it being placed turned and
    /// lowered: P(100, 900) is stored as (100, -2, -900), the half turn about x makes it (100, 2,
    /// 900), and 2 m down puts it on the road.
    /// </summary>
    private static GameObject BuildRoute()
    {
        var root = new GameObject("Navigation");
        var city = MainSceneBuild.Child(root, "City");
        Piece(city, "TorontoExit", P(0, 0), P(50, 0), P(100, 0));
        // Drawn towards the yard, unlike QuebecEnter, which starts at the yard. Between them the
        // fixture has entry pieces of both directions.
        Piece(city, "TorontoEnter", P(100, 0), P(50, 0), P(0, 0));
        Piece(city, "QuebecEnter", P(1005, 0), P(955, 0), P(905, 0));
        Piece(city, "QuebecExit", P(1005, 0), P(955, 0), P(905, 0));
        Piece(city, "OttawaEnter", new Vector3(0, -2, -1100), new Vector3(0, -2, -1050), new Vector3(0, -2, -1000));
        // A single point gives a piece of no length. No road lists Yukon or Calgary, so the whole
        // route between them measures 0.
        Piece(city, "YukonExit", P(-600, 600));
        Piece(city, "CalgaryEnter", P(600, -600));

        var roads = MainSceneBuild.Child(root, "Roads");
        // The second entry repeats Ottawa on purpose of the distance: 100 + 400 + 400 + 100 gives
        // 1000 m, where a single listing would give 600.
        Route(Piece(roads, "RoadA", P(100, 0), P(300, 0), P(500, 0)), true,
            (Custom.Cities.Toronto, new[] { Custom.Cities.Quebec, Custom.Cities.Ottawa }),
            (Custom.Cities.Toronto, new[] { Custom.Cities.Ottawa }));
        // These 5 m are the difference between the 1005 m from yard to yard and the 1000 m
        // measured, which is 100 + 400 + 400 + 100 without the connector.
        Route(Piece(roads, "Link-1", P(500, 0), P(502.5f, 0), P(505, 0)), true,
            (Custom.Cities.Toronto, new[] { Custom.Cities.Quebec }));
        // Drawn from 905 back to 505 while the trip runs towards 905, hence false. RoadBack has
        // the same points with true, because Quebec to Toronto follows the drawing.
        Route(Piece(roads, "RoadB", P(905, 0), P(705, 0), P(505, 0)), false,
            (Custom.Cities.Toronto, new[] { Custom.Cities.Quebec }));
        Route(Piece(roads, "RoadBack", P(905, 0), P(705, 0), P(505, 0)), true,
            (Custom.Cities.Quebec, new[] { Custom.Cities.Toronto }));
        var junction = MainSceneBuild.Child(root, "Junction");
        // The only entry for Quebec to Ottawa, and it sits under Junction and not Roads, so a
        // search limited to Roads finds nothing for this pair.
        Route(Piece(junction, "JunctionOttawa", P(0, 900), P(0, 950)), true,
            (Custom.Cities.Quebec, new[] { Custom.Cities.Ottawa }));
        return root;
    }

    /// <summary>
    /// The box is a trigger, so a truck can drive into it instead of hitting it. Its long side, 16
    /// m, lies along the object's own z axis.
    /// </summary>
    private static GameObject BuildParkSpot()
    {
        var go = new GameObject("ParkSpot");
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 3f, 16f);
        box.IsTrigger = true;
        go.AddComponent<ParkSpot>();
        return go;
    }
}
