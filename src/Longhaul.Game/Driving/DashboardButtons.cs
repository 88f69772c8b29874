using System.Collections;
using System.Reflection;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Driving;

/// <summary>
/// The cab's buttons on "UI/DashBoard": each calls <see cref="OnClick"/> with its action name. Owns the
/// headlight cycle, indicators and hazards, cruise control, the forward/reverse selector and manual
/// shifting, engine start and stop, the camera switch, the wipers and leaving to the menu, and the flag
/// that keeps a wrecked or empty truck from being restarted.
/// </summary>
public sealed partial class DashboardButtons : Behaviour
{
    public static readonly Color Active = new(102 / 255f, 1f, 41 / 255f, 200 / 255f);
    public static readonly Color Idle = new(1f, 1f, 1f, 200 / 255f);
    public static readonly Color Warning = new(1f, 0f, 0f, 200 / 255f);

    /// <summary>Beam colour by day; white at night.</summary>
    public const float DayBeam = 0.1226415f;

    public Image? Headlights;
    public Image? leftIndicator, rightIndicator;
    public GameObject? GearD, GearR;
    public Text? GearDText, GearRText;
    public Image? hazardButton, wiperButton;
    public bool isWreckOrFuelOut;
    public GameObject? Times;
    public bool blinking;
    public CarController? carController;
    public float ccSpeed;
    public bool gearReverse;
    public string signal = "";
    public int signalTime;
    public AudioSource? stick;
    public GameObject? trailer;
    public GameObject? truckLeftIndicator, truckRightIndicator, trailerLeftIndicator, trailerRightIndicator;
    public int wipers;
    /// <summary>The weather controller on "Assets/Weather" (whatever component carries the wiper speed).</summary>
    public Behaviour? wt;

    /// <summary>Shortcut keys and gamepad buttons of the dashboard's actions (rebindable).</summary>
    public DashboardShortcut[] shortcuts = DashboardShortcut.Defaults();

    /// <summary>Saves the game before "Quit"; by default the scene controller's SaveGame on the main camera.</summary>
    [NonSerialized] public Action? saveGame;

    /// <summary>Loads a scene by name; by default the scene manager.</summary>
    [NonSerialized] public Action<string>? loadScene;

    public const string WelcomeScene = "Welcome";

    [NonSerialized] private readonly WaitForSeconds longWait = new(3f);
    [NonSerialized] private readonly WaitForSeconds shortWait = new(0.5f);
    [NonSerialized] private TruckAdditions? additions;
    [NonSerialized] private SkySystem? sky;
    [NonSerialized] private Image? ccImage;
    [NonSerialized] private Text? cameraLabel;
    [NonSerialized] private MobileButtons? controls;
    [NonSerialized] private Coroutine? ccLoop, ccWarnEnd, blinkLoop;
    [NonSerialized] private FieldInfo? wiperField;
    [NonSerialized] private GameObject? mainCamera;

    private TruckAdditions? Additions => additions ??= carController is null ? null : TruckAdditions.Of(carController);

    protected override void Start()
    {
        wt = FindWeather();
        Times ??= GameObject.Find("Assets/Sky Dome");
        sky = Times?.GetComponent<SkySystem>();
        ccImage = GameObject.Find("UI/Controls/CC/CC")?.GetComponent<Image>();
        cameraLabel = Transform.Find("Change Camera Button/Text")?.GameObject.GetComponent<Text>();
        controls = GameObject.Find("UI/Controls")?.GetComponent<MobileButtons>();
        mainCamera = GameObject.FindWithTag("MainCamera");
        BindShortcuts();
        SetButtons();
    }

    private Behaviour? FindWeather()
    {
        var go = GameObject.Find("Assets/Weather");
        if (go is null) return null;
        foreach (var b in go.GetComponents<Behaviour>())
        {
            var f = b.GetType().GetField("wiperSpeed", BindingFlags.Public | BindingFlags.Instance);
            if (f?.FieldType != typeof(int)) continue;
            wiperField = f;
            return b;
        }
        return null;
    }

    /// <summary>Binds the truck, its lever sound and indicator lamps, the coupled trailer's lamps and the camera label.</summary>
    public void SetButtons()
    {
        carController = PlayerVehicle.Find();
        additions = null;
        var truck = carController?.GameObject;
        stick = PlayerVehicle.Child(truck, "Sounds/Stick")?.GetComponent<AudioSource>();
        blinker = PlayerVehicle.Child(truck, "Sounds/Blinker");
        blinkerSound = blinker?.GetComponent<AudioSource>();
        truckLeftIndicator = PlayerVehicle.Child(truck, "Chassis/Lights/IndicatorLeft");
        truckRightIndicator = PlayerVehicle.Child(truck, "Chassis/Lights/IndicatorRight");
        trailer = PlayerVehicle.CoupledTrailer();
        trailerLeftIndicator = PlayerVehicle.Child(trailer, "Chassis/Lights/IndicatorLeft");
        trailerRightIndicator = PlayerVehicle.Child(trailer, "Chassis/Lights/IndicatorRight");
        int mode = Prefs.Camera;
        if (cameraLabel is not null) cameraLabel.Value = (mode == 0 ? 3 : mode) + "/3";
    }

    /// <summary>Told each action name the dispatcher is given, before it acts (a tutorial or a test may listen).</summary>
    [NonSerialized] public Action<string?>? clicked;

    /// <summary>The dispatcher every dashboard button calls with its action name.</summary>
    public void OnClick(string? name)
    {
        clicked?.Invoke(name);
        switch (name)
        {
            case "Headlight": Click(); HeadlightCycle(); break;
            case "LeftIndicator": Click(); SignalClick("left"); break;
            case "RightIndicator": Click(); SignalClick("right"); break;
            case "HazardLights": Click(); SignalClick("hazard"); break;
            case "CC": CruiseControl(); break;
            case "Gear": Click(); ForwardReverse(); break;
            case "GearUp": GearUp(); break;
            case "GearDown": GearDown(); break;
            case "StartEngine":
                Additions?.KillOrStart(false);
                if (mainCamera is not null) MessageDispatch.SendToObject(mainCamera, "StartEngine", null);
                break;
            case "StartStop":
                if (carController is null || !carController.engineRunning && isWreckOrFuelOut) break;
                Additions?.KillOrStart(false);
                break;
            case "Camera": Click(); NextCamera(); break;
            case "Wiper": Click(); WiperCycle(); break;
            case "Quit": Quit(); break;
            case "ConnectTrailer": ConnectTrailer(); break;
            case "FuelRunOut": FuelRunOutOffer(); break;
            case "Wreck": WreckOffer(); break;
        }
    }

    /// <summary>Couples the trailer; the coupling code supplies it.</summary>
    partial void ConnectTrailer();

    /// <summary>The road-service offer for fuel; the service code supplies it.</summary>
    partial void FuelRunOutOffer();

    /// <summary>The road-service offer for a repair; the service code supplies it.</summary>
    partial void WreckOffer();

    private void Click() => stick?.Play();

    /// <summary>The truck ran dry or was wrecked: the start/stop button will not start it again.</summary>
    public void SetWreckOrFuelOut() => isWreckOrFuelOut = true;

    private bool Drivable => carController is not null && carController.canControl && !carController.aiDriven;

    private void HeadlightCycle()
    {
        var car = carController;
        if (car is null || !Drivable) return;
        var lights = car.Transform.Find("Chassis/Lights");
        var trailerLights = GameObject.FindWithTag("Trailer") is { } tr && Prefs.IsTrailerContacted ? tr.Transform.Find("Chassis/Lights") : null;
        var head = lights?.Find("HeadLight")?.GameObject;
        var brake = lights?.Find("Brake")?.GameObject;
        var trailerBrake = trailerLights?.Find("Brake")?.GameObject;
        var projector = lights?.Find("HeadLight/Projector")?.GameObject;
        var light = AccessoryLight(car);

        if (car.lowBeamHeadLightsOn && !car.highBeamHeadLightsOn)
        {
            if (Headlights is not null) Headlights.Enabled = true;
            SetBeam(projector, 90f, 80f);
            car.lowBeamHeadLightsOn = true;
            car.highBeamHeadLightsOn = true;
            return;
        }
        if (!car.lowBeamHeadLightsOn)
        {
            SetBeam(projector, 50f, 70f);
            head?.SetActive(true);
            brake?.SetActive(true);
            trailerBrake?.SetActive(true);
            car.lowBeamHeadLightsOn = true;
            if (Headlights is not null) Headlights.Enabled = true;
            light?.SetActive(true);
        }
        if (car.highBeamHeadLightsOn)
        {
            head?.SetActive(false);
            brake?.SetActive(false);
            trailerBrake?.SetActive(false);
            car.lowBeamHeadLightsOn = false;
            car.highBeamHeadLightsOn = false;
            if (Headlights is not null) Headlights.Enabled = false;
            light?.SetActive(false);
        }
    }

    /// <summary>Hour of day from the sky (noon without one).</summary>
    public float Hour => sky?.Hour ?? 12f;

    /// <summary>Grey of the beam at an hour: full white from 18:00 to 7:00.</summary>
    public static float BeamGrey(float hour) => hour >= 18f || hour <= 7f ? 1f : DayBeam;

    private void SetBeam(GameObject? projector, float far, float fov)
    {
        if (projector is null) return;
        float f = BeamGrey(Hour);
        if (projector.GetComponent<Projector>() is { } p)
        {
            if (p.Material is not null) p.Material.Color = new Color(f, f, f, 1f);
            p.FarClipPlane = far;
            p.FieldOfView = fov;
        }
        // The window lights the road with a spot lamp on the same object: it follows the projector.
        if (projector.GetComponent<Light>() is { } l)
        {
            l.Range = far;
            l.SpotAngle = fov;
        }
    }

    private static GameObject? AccessoryLight(CarController car)
    {
        var top = car.Transform.Find("Chassis/Head/Upgrade/Top");
        if (top is null || top.ChildCount == 0) return null;
        var item = top.GetChild(0);
        if (item.ChildCount == 0) return null;
        return item.GetChild(0).Find("Light")?.GameObject;
    }

    private void ForwardReverse()
    {
        var car = carController;
        if (car is null || car.aiDriven || !car.canControl) return;
        gearReverse = !gearReverse;
        car.semiAutomaticGear = true;
        var reverse = PlayerVehicle.Child(car.GameObject, "Sounds/Reverse");
        car.CancelGearChange();
        if (gearReverse)
        {
            GearR?.SetActive(true);
            GearD?.SetActive(false);
            GearDText?.GameObject.SetActive(false);
            GearRText?.GameObject.SetActive(true);
            PlayReverse(reverse, true);
            car.ChangeGear(-1);
            ReverseLamps(true);
        }
        else
        {
            GearR?.SetActive(false);
            GearD?.SetActive(true);
            GearDText?.GameObject.SetActive(true);
            GearRText?.GameObject.SetActive(false);
            PlayReverse(reverse, false);
            car.ChangeGear(0);
            ReverseLamps(false);
        }
    }

    private static void PlayReverse(GameObject? reverse, bool on)
    {
        if (reverse is null) return;
        var src = reverse.GetComponent<AudioSource>();
        if (on)
        {
            reverse.SetActive(true);
            src?.Play();
        }
        else
        {
            src?.Stop();
            reverse.SetActive(false);
        }
    }

    private void ReverseLamps(bool on)
    {
        PlayerVehicle.Child(carController?.GameObject, "Chassis/Lights/Reverse")?.SetActive(on);
        if (trailer is not null) PlayerVehicle.Child(trailer, "Chassis/Lights/Reverse")?.SetActive(on);
    }

    private void GearUp()
    {
        var car = carController;
        if (car is null || car.changingGear || car.currentGear + 1 == car.totalGears) return;
        car.CancelGearChange();
        car.ChangeGear(car.currentGear + 1);
        PlayReverse(PlayerVehicle.Child(car.GameObject, "Sounds/Reverse"), false);
        ReverseLamps(false);
    }

    private void GearDown()
    {
        var car = carController;
        if (car is null || car.changingGear || car.currentGear == 0 && car.direction == -1) return;
        bool fromFirst = car.currentGear == 0 && car.direction == 1;
        car.CancelGearChange();
        car.ChangeGear(car.currentGear - 1);
        if (!fromFirst) return;
        PlayReverse(PlayerVehicle.Child(car.GameObject, "Sounds/Reverse"), true);
        ReverseLamps(true);
    }

    private void NextCamera()
    {
        var vc = mainCamera?.GetComponent<VehicleCameraController>();
        if (vc is null) return;
        vc.NextCameraMode();
        int mode = vc.CameraMode;
        Prefs.Camera = mode;
        if (cameraLabel is not null) cameraLabel.Value = (mode == 0 ? 3 : mode) + "/" + vc.CameraModeCount;
    }

    private void WiperCycle()
    {
        wipers++;
        if (wiperButton is not null) wiperButton.Color = Active;
        if (wipers == 3)
        {
            if (wiperButton is not null) wiperButton.Color = Idle;
            wipers = 0;
        }
        if (wt is not null) wiperField?.SetValue(wt, wipers);
    }

    private void Quit()
    {
        if (saveGame is not null) saveGame();
        else if (mainCamera is not null) MessageDispatch.SendToObject(mainCamera, "SaveGame", null);
        if (loadScene is not null)
        {
            loadScene(WelcomeScene);
            return;
        }
        var ctx = EngineContext.Current;
        // Until the welcome scene is part of the game, leave to the scene the game opens with.
        SceneManager.LoadScene(ctx.Scenes.IsRegistered(WelcomeScene) ? WelcomeScene : LonghaulGame.DefaultScene(ctx));
    }
}
