/*
 * Fills the driving scene with its world in steps, yielding progress between them so that loading
 * can be spread out. MainWorld.Build lays roads, cities and load volumes under the map roots, then
 * the trigger areas of each city, the land and the menu map, and last calls WorldSkeleton.Build
 * for the camera, sky, weather objects, detail stage and start point. The night switch needs the
 * sky that call returns, so it comes after it. Object names and tags matter here: WorldStandIn
 * finds the volumes, sections, traffic spawner and start point by them.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Garage;
using Longhaul.Game.Jobs;
using Longhaul.Game.Platform.Rain;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The world of the driving scene: map sections, roads, areas, route template, menu map, sky, truck.</summary>
internal static class MainWorld
{
    /// <summary>
    /// An iterator: nothing is built until it is enumerated, and stopping early leaves the world
    /// half made. MainScene runs it to the end before it builds any panel.
    /// </summary>
    public static IEnumerable<float> Build(MainSceneBuild b)
    {
        var materials = new WorldMaterials();
        var model = MapModel.Shared;
        var sections = new WorldSections(model, materials);
        for (int r = 0; r < model.Roads.Count; r++)
        {
            sections.BuildRoad(b.Map, r);
            // Hands back control after every fourth road. With 20 roads the first yield is 0.5 * 3
            // / 20 = 0.075 and the last 0.475, so the roads stay below the 0.7 that follows the
            // cities.
            if (r % 4 == 3) yield return 0.5f * r / model.Roads.Count;
        }
        foreach (var c in Enum.GetValues<Custom.Cities>()) sections.BuildCity(b.MapCities, c);
        sections.BuildVolumes(b.LoadMap);
        yield return 0.7f;

        BuildAreas(b, model);
        WorldLand.Build(materials);
        MenuMap.Build(model, b.Assets.Transform);
        yield return 0.85f;

        var sky = WorldSkeleton.Build(b, model);
        // Windows and lamps of the whole map follow the sky's night flag, one switch per material.
        materials.AttachNightSwitch(b.Assets, sky);
        yield return 1f;
    }

    /// <summary>Spawn points, delivery yards and city areas, one of each per city.</summary>
    private static void BuildAreas(MainSceneBuild b, MapModel model)
    {
        int trigger = LayerMask.NameToLayer("Ignore Raycast");
        foreach (var c in Enum.GetValues<Custom.Cities>())
        {
            var y = model.Cities[c];
            // Spawned trucks and trailers face against Out, while the delivery zone and its
            // parking point face along it, so the two headings are opposite.
            var toGate = y.Facing(-y.Out);
            var spawn = MainSceneBuild.Child(b.SpawnPoints, c.ToString());
            spawn.Transform.SetPositionAndRotation(y.Yard(0, 0), toGate);
            var trailer = MainSceneBuild.Child(spawn, "TrailerSpawn");
            // The waiting trailer is kinematic where it is put: its floor at its standing height, so the
            // kingpin is at the fifth wheel's and a truck can back under it.
            trailer.Transform.SetPositionAndRotation(y.Yard(-30f, 18f) + Vector3.UnitY * Platform.Vehicles.VehicleRig.TrailerFloorHeight, toGate);
            var truck = MainSceneBuild.Child(spawn, "TruckSpawn");
            truck.Transform.SetPositionAndRotation(y.Yard(-12f, -26f) + Vector3.UnitY * 0.1f, toGate);

            var deliver = MainSceneBuild.Child(b.DeliverAreas, c.ToString());
            deliver.Layer = trigger;
            deliver.Transform.SetPositionAndRotation(y.Yard(28f, 5f) + Vector3.UnitY * 3f, y.Facing(y.Out));
            var box = deliver.AddComponent<BoxCollider>();
            // The centre is 3 above the yard point and the box 8 high, so it reaches from 1 below
            // to 7 above and a vehicle standing on the yard is inside it.
            box.Size = new Vector3(50f, 8f, 70f);
            box.IsTrigger = true;
            deliver.AddComponent<DeliverArea>();
            var park = MainSceneBuild.Child(deliver, "ParkPoint");
            // Given in world terms although ParkPoint is a child of the delivery zone, so the
            // zone's own offset and lift are not added to it.
            park.Transform.SetPositionAndRotation(y.Yard(MapModel.ParkingBayX, MapModel.ParkingBayZ) + Vector3.UnitY * 0.07f, y.Facing(y.Out));

            var area = MainSceneBuild.Child(b.AreaCities, c.ToString());
            area.Layer = trigger;
            area.Transform.Position = MapModel.Ground(y.Node.Position) + Vector3.UnitY * 20f;
            var abox = area.AddComponent<BoxCollider>();
            // A square with a side of twice CityRadius, which encloses the whole city circle.
            // Centred 20 above the ground and 80 high, it reaches from 20 below to 60 above.
            abox.Size = new Vector3(WorldSections.CityRadius * 2f, 80f, WorldSections.CityRadius * 2f);
            abox.IsTrigger = true;
            var set = area.AddComponent<SetCity>();
            // One job for every city but this one, so no job has the city as its own destination.
            // ToArray works out the distances now instead of on each read.
            set.jobs = Enum.GetValues<Custom.Cities>().Where(d => d != c)
                .Select(d => new SetCity.Job { City = d, Km = model.Km(c, d) }).ToArray();
        }
    }
}

/// <summary>The scene's fixed cast outside the map: camera controller, truck group, sky, weather, rain, stage, spawn point.</summary>
internal static class WorldSkeleton
{
    /// <summary>
    /// Must be spelled exactly as a member of Custom.Cities, since Enum.Parse below throws on
    /// anything else.
    /// </summary>
    public const string DefaultCity = "Toronto";

    /// <returns>The sky dome.</returns>
    public static SkySystem Build(MainSceneBuild b, MapModel model)
    {
        var cam = b.Camera.GetComponent<Camera>()!;
        cam.FarClipPlane = 2600f;
        cam.FieldOfView = 60f;
        var vcc = b.Camera.AddComponent<VehicleCameraController>();
        vcc.startMode = 1;

        var camHolder = MainSceneBuild.Child(b.Truck, "Camera");
        // Only parked here: WorldStandIn looks up "Camera/TrafficSpawner" under the truck root and
        // moves it onto the truck it spawns. Both names are part of that path.
        MainSceneBuild.Child(camHolder, "TrafficSpawner").AddComponent<TrafficSpawner>();
        var arrow = MainSceneBuild.Child(b.Truck, "Arrow");
        var arrowMat = new Material("Unlit/Color") { Name = "Arrow", Color = new Color(0.33f, 1f, 0f) };
        var head = MainSceneBuild.Child(arrow, "Head");
        Platform.Vehicles.VehicleRig.Box(head, new Vector3(0, 0, 0.6f), new Vector3(0.5f, 0.12f, 1.2f), arrowMat);
        arrow.SetActive(false);

        var weather = MainSceneBuild.Child(b.Assets, "Weather");
        weather.AddComponent<AudioSource>().Loop = true;
        var sky = SkySystem.CreateSkyDome(b.Assets.Transform);
        sky.DateTime = new DateTime(2024, 6, 1, 12, 0, 0);
        var lightning = MainSceneBuild.Child(sky.GameObject, "Lightning");
        var bolt = new Material("Unlit/Color") { Name = "Bolt", Color = new Color(0.9f, 0.92f, 1f) };
        // Two bolts named "1" and "2", one to each side and 1500 ahead of the dome's origin. Each
        // is hidden and so is their parent, so showing a bolt takes both being activated.
        for (int i = 1; i <= 2; i++)
        {
            var p = MainSceneBuild.Child(lightning, i.ToString());
            p.Transform.LocalPosition = new Vector3(i == 1 ? -300f : 260f, 300f, 1500f);
            Platform.Vehicles.VehicleRig.Box(p, Vector3.Zero, new Vector3(18f, 420f, 1f), bolt);
            p.SetActive(false);
        }
        lightning.SetActive(false);

        var rain = MainSceneBuild.Child(b.Assets, "Rain");
        rain.AddComponent<RainEffect>();
        var flash = MainSceneBuild.Child(rain, "Ligtning");
        var fl = flash.AddComponent<Light>();
        fl.Type = LightType.Directional;
        fl.Intensity = 1.6f;
        fl.Color = new Color(0.85f, 0.9f, 1f);
        // The light is off at three levels: its own Enabled flag, its object and the rain object
        // above it. All three must be on before it lights anything.
        fl.Enabled = false;
        flash.SetActive(false);
        rain.SetActive(false);

        var stage = MainSceneBuild.Child(b.Assets, "TruckDetail");
        // About 24,000 units from the origin, far beyond the main camera's far plane of 2600, so
        // the stage stays out of the driving view. Its own camera draws only the "Upgrade" layer
        // and starts disabled.
        stage.Transform.Position = new Vector3(-17000f, 0f, -17000f);
        var stageCam = MainSceneBuild.Child(stage, "Camera");
        stageCam.Transform.LocalPosition = new Vector3(0, 2.5f, -9f);
        var sc = stageCam.AddComponent<Camera>();
        sc.CullingMask = 1 << LayerMask.NameToLayer("Upgrade");
        sc.Enabled = false;
        stage.SetActive(false);

        // The default start: the Toronto yard, facing its gate.
        var y = model.Cities[Enum.Parse<Custom.Cities>(DefaultCity)];
        var start = new GameObject("SpawnPoint") { Tag = "SpawnPoint" };
        start.Transform.SetPositionAndRotation(y.Yard(-20f, 2f) + Vector3.UnitY * 0.3f, y.Facing(-y.Out));

        // Set straight after the component is added, so that its Start finds this model and does
        // not build a second one.
        b.Truck.AddComponent<WorldStandIn>().model = model;
        return sky;
    }
}
