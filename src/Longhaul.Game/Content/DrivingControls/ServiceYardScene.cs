/*
 * Builds a flat test yard in code and, on request, plays one scripted situation in it. Build lays
 * out the ground, wall, two stations and spawn point, then places the truck and trailer, and adds
 * the camera and the game's own panels last. ServiceYardDemo is attached at the end with its
 * moment taken from the environment. Its coroutine finds the truck and panels by scene path, sets
 * up the situation, and presses the same dashboard buttons a player would. Renaming an object
 * under UI or in the truck's hierarchy therefore breaks the scripts too.
 */
using System.Collections;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Content.DrivingControls;

/// <summary>
/// A development scene for the truck's condition and services: a yard with a wall, a fuel station and a
/// repair station, a trailer waiting to be coupled, one spawn point, and the real dashboard, controls,
/// service panel and road-assistance menu. LONGHAUL_YARD_DEMO picks a scripted moment to look at:
/// "dry" (the tank runs dry, the road service is called), "wreck" (the truck is rammed into the wall
/// until wrecked, the road service is called), "rescue" (road assistance), "repair" (a repair station),
/// "couple" (reversing onto the trailer and coupling).
/// </summary>
public static class ServiceYardScene
{
    public const string Name = "Service Yard";

    internal static void Register(EngineContext ctx) => ctx.Scenes.Register(Name, Build);

    /// <summary>
    /// Runs in stages and yields a rising fraction after each, ending at 1. The truck and trailer
    /// are optional: if a template does not load, the yard is still built without it.
    /// </summary>
    private static IEnumerable<float> Build(Scene scene)
    {
        VehicleSettings.Instance.controllerType = VehicleInputType.Mobile;
        var b = new MainSceneBuild();
        int road = LayerMask.NameToLayer("Road");
        var asphalt = new Material("Standard") { Name = "Yard", Color = new Color(0.25f, 0.25f, 0.27f) };
        // The whole ground carries the Road layer, so the truck is on road anywhere in the yard.
        // The box is 1 thick and centred at -0.5, which puts its top at height 0.
        var ground = new GameObject("Ground") { Layer = road };
        VehicleRig.Box(ground, new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), asphalt);
        var gc = ground.AddComponent<BoxCollider>();
        gc.Center = new Vector3(0, -0.5f, 0);
        gc.Size = new Vector3(400, 1, 400);
        var wall = new GameObject("Wall");
        VehicleRig.Box(wall, new Vector3(0, 2f, 40f), new Vector3(30, 4, 1), new Material("Standard") { Name = "Wall", Color = new Color(0.6f, 0.55f, 0.5f) });
        var wc = wall.AddComponent<BoxCollider>();
        wc.Center = new Vector3(0, 2f, 40f);
        wc.Size = new Vector3(30, 4, 1);
        Station("Fuel Station", new Vector3(-30f, 0f, 0f), "Gas", new Color(0.9f, 0.75f, 0.2f, 1f));
        Station("Repair Station", new Vector3(30f, 0f, 0f), "Repair", new Color(0.3f, 0.8f, 0.3f, 1f));
        // The only spawn point, with one child pose for the truck and one for the trailer.
        var spawn = MainSceneBuild.Child(b.SpawnPoints, "Toronto");
        MainSceneBuild.Child(spawn, "TrailerSpawn").Transform.Position = new Vector3(60f, 0f, -60f);
        MainSceneBuild.Child(spawn, "TruckSpawn").Transform.SetPositionAndRotation(new Vector3(60f, 0.05f, -80f), QuaternionUtil.Euler(0f, 45f, 0f));
        yield return 0.3f;

        var sky = SkySystem.CreateSkyDome(b.Assets.Transform);
        sky.DateTime = new DateTime(2024, 6, 1, 13, 0, 0);

        CarController? car = null;
        if (Resources.Load("Truck/Renault") is { } template)
        {
            var truck = EngineObject.Instantiate(template);
            truck.Name = "Renault";
            truck.Transform.SetParent(b.Truck.Transform, false);
            truck.Transform.Position = new Vector3(0f, 0.05f, 0f);
            car = truck.GetComponent<CarController>();
            if (car is not null) car.runEngineAtAwake = true;
        }
        if (Resources.Load("Trailer/CurtainSide") is { } trailerTemplate)
        {
            var trailer = EngineObject.Instantiate(trailerTemplate, b.Truck.Transform);
            trailer.Name = "CurtainSide";
            trailer.Transform.Position = new Vector3(0f, 0f, -30f);
            // Forces do not move a kinematic body, so the trailer waits exactly where it was put,
            // 30 behind the truck.
            trailer.GetComponent<Rigidbody>()!.IsKinematic = true;
            trailer.AddComponent<TruckDamage>().isTrailer = true;
        }
        yield return 0.6f;

        var cam = b.Camera.GetComponent<Camera>()!;
        cam.FarClipPlane = 600f;
        var vc = b.Camera.AddComponent<VehicleCameraController>();
        // Without a truck the target stays null and the camera has nothing to follow.
        vc.target = car?.Transform;
        vc.startMode = 1;
        // The panels must exist before the demo script plays, because it looks up UI/DashBoard,
        // UI/Controls and UI/RescueMenu by path and uses the results without a null check.
        MainDashboard.Build(b);
        MainControls.Build(b);
        MainCorePanels.Build(b);
        MainServicePanels.Build(b);
        b.Camera.AddComponent<CameraShake>();
        // The moment has to be set before the component's Start runs, since Start reads it once to
        // decide whether to play.
        b.Assets.AddComponent<ServiceYardDemo>().moment = Environment.GetEnvironmentVariable("LONGHAUL_YARD_DEMO") ?? "";
        yield return 1f;
    }

    /// <summary>
    /// Makes a coloured mat with a trigger box above it. The box is 14 by 20 and reaches from the
    /// ground to height 4; as a trigger it reports the truck without blocking it. Type tells
    /// RepairAndGas which service the station gives.
    /// </summary>
    private static void Station(string name, Vector3 at, string type, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        VehicleRig.Box(go, new Vector3(0, 0.02f, 0), new Vector3(14, 0.04f, 20), new Material("Standard") { Name = name, Color = color });
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 2f, 0);
        box.Size = new Vector3(14, 4, 20);
        box.IsTrigger = true;
        go.AddComponent<RepairAndGas>().Type = type;
    }
}

/// <summary>Plays one scripted moment of the service yard (see <see cref="ServiceYardScene"/>).</summary>
public sealed class ServiceYardDemo : Behaviour
{
    /// <summary>
    /// Name of the case to play in Play. A name with no matching case does nothing beyond the first
    /// half-second wait.
    /// </summary>
    public string moment = "";

    protected override void Start()
    {
        // Set whether or not a moment plays, replacing the money held in Prefs, so the services
        // start from a known balance.
        Prefs.Money = 5000f;
        if (moment.Length > 0) StartCoroutine(Play());
    }

    /// <summary>
    /// Plays the chosen moment as a coroutine, so that the game runs on between the steps. It ends
    /// at once if there is no player truck.
    /// </summary>
    private IEnumerator Play()
    {
        var car = PlayerVehicle.Find();
        var dash = GameObject.Find("UI/DashBoard")!;
        var buttons = dash.GetComponent<DashboardButtons>()!;
        var damage = GameObject.Find("UI/DashBoard/TruckDamage/Radial")!.GetComponent<Engine.UI.Image>()!;
        if (car is null) yield break;
        yield return new WaitForSeconds(0.5f);
        switch (moment)
        {
            case "dry":
                // The gauge and the stored fuel are set to the same value, so that both start from
                // the same 0.4 %.
                GameObject.Find("UI/DashBoard/Fuel/Radial")!.GetComponent<Engine.UI.Image>()!.FillAmount = 0.004f;
                Prefs.Fuel = 0.004f;
                // Gives that last fuel time to run out before the button that calls the road
                // service is pressed.
                yield return new WaitForSeconds(6.5f);
                buttons.OnClick("FuelRunOut");
                break;
            case "wreck":
                damage.FillAmount = 0.12f;
                // Rams at most four times and stops early once the dashboard shows its Wreck
                // object. The button is pressed afterwards in either case, at the latest about 13
                // seconds in.
                for (int i = 0; i < 4 && !GameObject.Find("UI/DashBoard/TruckDamage/Wreck")!.ActiveSelf; i++)
                {
                    // Each run starts afresh at z = 20, facing the wall, whose near face is at z =
                    // 39.5. At 30 a second the gap of 19.5 takes about 0.65 seconds, so the 3.2
                    // second wait covers the impact and some time to settle.
                    car.Transform.SetPositionAndRotation(new Vector3(0f, 0.05f, 20f), Quaternion.Identity);
                    car.Rigidbody!.Velocity = new Vector3(0f, 0f, 30f);
                    yield return new WaitForSeconds(3.2f);
                }
                yield return new WaitForSeconds(0.5f);
                buttons.OnClick("Wreck");
                break;
            case "rescue":
                // Clear of both stations: the repair box covers x 23 to 37 and z -10 to 10, so
                // neither service interferes with the rescue.
                car.Transform.SetPositionAndRotation(new Vector3(50f, 0.05f, -40f), QuaternionUtil.Euler(0f, 120f, 0f));
                yield return new WaitForSeconds(0.5f);
                GameObject.Find("UI/RescueMenu")!.GetComponent<RescueTruck>()!.ShowUI();
                break;
            case "repair":
                damage.FillAmount = 0.4f;
                Prefs.TruckDamage = 0.4f;
                // The middle of the repair station's trigger box. The script presses nothing here;
                // being inside the box is all it arranges.
                car.Transform.SetPositionAndRotation(new Vector3(30f, 0.05f, 0f), Quaternion.Identity);
                break;
            case "couple":
                // Backed up to the trailer, the fifth wheel under the kingpin, as the reversing driver leaves it.
                var trailer = GameObject.FindWithTag("Trailer")!;
                var kingpin = trailer.Transform.Find("Static/ConnectPoint")!.Position;
                var fifth = car.Transform.Find("Static/ConnectPoint")!.LocalPosition;
                var heading = QuaternionUtil.Euler(0f, 12f, 0f);
                // Finds the truck origin that brings its fifth wheel to 0.2 sideways and 0.4 ahead
                // of the kingpin. The fifth wheel's offset is turned by the heading and
                // subtracted: with a Z of -2 and 12 degrees it becomes about (-0.42, 0, -1.96), so
                // the origin lies at the kingpin plus (0.62, 0, 2.36). Only the local Z is used,
                // measured as if from the truck's own origin.
                var at = kingpin + new Vector3(0.2f, 0f, 0.4f) - Vector3.Transform(new Vector3(0f, 0f, fifth.Z), heading);
                car.Transform.SetPositionAndRotation(new Vector3(at.X, 0.05f, at.Z), heading);
                Camera.Main?.GetComponent<VehicleCameraController>()?.SetCameraMode(2);
                car.SetGearImmediately(-1);
                car.lowBeamHeadLightsOn = true;
                yield return new WaitForSeconds(1f);
                // The script shows the coupling button itself, then presses it a second later.
                GameObject.Find("UI/Controls/ConnectTrailer")!.SetActive(true);
                yield return new WaitForSeconds(1f);
                buttons.OnClick("ConnectTrailer");
                car.SetGearImmediately(0);
                yield return new WaitForSeconds(0.5f);
                // The throttle comes last, half a second after the coupling button and the gear
                // change, so that the truck pulls away with the trailer already attached.
                car.gasInput = 0.6f;
                break;
        }
    }
}
