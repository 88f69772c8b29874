using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.ProvingGround;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Content.DrivingControls;

/// <summary>
/// A development scene for the cab's controls: a long flat road, one of the game's trucks under the
/// driving scene's roots, the vehicle camera, the sky, and the real dashboard and touch controls, driven
/// as in the driving scene (touch input, the keys pressing the on-screen buttons).
/// </summary>
public static class CabControlsScene
{
    public const string Name = "Cab Controls";

    internal static void Register(EngineContext ctx) => ctx.Scenes.Register(Name, Build);

    /// <summary>The scene's hour of day when it opens: dusk, so the lamps show.</summary>
    public const int StartHour = 19;

    private static IEnumerable<float> Build(Scene scene)
    {
        VehicleSettings.Instance.controllerType = VehicleInputType.Mobile;
        var b = new MainSceneBuild();
        int road = LayerMask.NameToLayer("Road");
        var grass = new Material("Standard") { Name = "Grass", Color = new Color(0.34f, 0.48f, 0.28f) };
        var asphalt = new Material("Standard") { Name = "Asphalt", Color = new Color(0.2f, 0.2f, 0.22f) };
        var ground = new GameObject("Ground");
        VehicleRig.Box(ground, new Vector3(0, -0.5f, 0), new Vector3(600, 1, 6000), grass);
        var gc = ground.AddComponent<BoxCollider>();
        gc.Center = new Vector3(0, -0.5f, 0);
        gc.Size = new Vector3(600, 1, 6000);
        var strip = new GameObject("Road") { Layer = road };
        strip.Transform.Position = new Vector3(0, 0.01f, 0);
        VehicleRig.Box(strip, Vector3.Zero, new Vector3(12, 0.04f, 6000), asphalt);
        var marks = new Material("Standard") { Name = "Marks", Color = new Color(0.9f, 0.9f, 0.85f) };
        for (int k = -60; k < 60; k++)
        {
            var m = new GameObject("Mark" + k);
            m.Transform.SetParent(strip.Transform, false);
            VehicleRig.Box(m, new Vector3(0, 0.025f, k * 50f), new Vector3(0.2f, 0.01f, 12f), marks);
        }
        yield return 0.3f;

        var sky = SkySystem.CreateSkyDome(b.Assets.Transform);
        sky.DateTime = new DateTime(2024, 6, 1, StartHour, 0, 0);

        var template = Resources.Load("Truck/Renault");
        CarController? car = null;
        if (template is not null)
        {
            var truck = EngineObject.Instantiate(template);
            truck.Name = "Renault";
            truck.Transform.SetParent(b.Truck.Transform, false);
            truck.Transform.Position = new Vector3(-2f, 0.05f, -2500f);
            car = truck.GetComponent<CarController>();
            if (car is not null)
            {
                car.engineRunning = true;
                car.runEngineAtAwake = true;
            }
        }
        yield return 0.6f;

        var cam = b.Camera.GetComponent<Camera>()!;
        cam.FarClipPlane = 900f;
        cam.FieldOfView = 60f;
        var vc = b.Camera.AddComponent<VehicleCameraController>();
        vc.target = car?.Transform;
        vc.startMode = 1;

        MainDashboard.Build(b);
        MainControls.Build(b);
        b.Assets.AddComponent<GearboxToggle>();
        // For measuring the panels' own cost in the window: the same scene without them.
        if (Environment.GetEnvironmentVariable("LONGHAUL_CAB_PANELS") == "off")
        {
            b.Ui.Parent.Find("DashBoard")!.GameObject.SetActive(false);
            b.Ui.Parent.Find("Controls")!.GameObject.SetActive(false);
        }
        yield return 1f;
    }
}
