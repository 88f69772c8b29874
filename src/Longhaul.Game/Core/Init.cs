using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.SteeringWheel;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Core;

/// <summary>
/// The driving scene's controller, on the main camera. At creation it restores the saved game into the
/// scene (truck, paint, accessories, place, the job's trailer, the clock, the settings); on the first
/// frame it finishes the set-up and prepares the engine-start intro. Saving and lighting, the route and
/// the intro live in the other parts of this class.
/// </summary>
public sealed partial class Init : Behaviour
{
    // Scene configuration.

    /// <summary>Development switch: touch input without the intro.</summary>
    public bool setMobileButtons;

    /// <summary>Play the engine-start intro; set at creation on every build that is not a development run.</summary>
    public bool startAnimate;

    /// <summary>Restore the saved truck position and trailer rotation.</summary>
    public bool RememberPosition = true;

    /// <summary>Tint the cab's interior with the colour of the air.</summary>
    public bool isInterior = true;

    /// <summary>Which remaining-distance label the route progress writes: the in-cab one when true.</summary>
    public bool isInside;

    /// <summary>
    /// Applies a graphics preset by its action name ("QualityHigh", ...); the settings panel's quality
    /// operation, wired by the scene.
    /// </summary>
    [NonSerialized] public Action<string>? qualityPreset;

    // State.

    [NonSerialized] public SkySystem? sky;
    [NonSerialized] public GameObject? truck;
    [NonSerialized] public Transform? trailerTransform;
    [NonSerialized] public bool isTrailer;
    [NonSerialized] public VehicleCameraController? vcc;
    [NonSerialized] private Material? interior;
    [NonSerialized] private Material? wheel;
    [NonSerialized] public Text? KMLeft;
    [NonSerialized] public Text? KMLeftInside;
    [NonSerialized] public Image? NavPercImage;
    /// <summary>The live fuel level: the fill of the dashboard's fuel gauge.</summary>
    [NonSerialized] public Image? fuelGauge;
    [NonSerialized] private Camera? cam;
    [NonSerialized] private CarController? car;
    [NonSerialized] private readonly WaitForSeconds shortWait = new(1f);

    /// <summary>The truck's vehicle controller.</summary>
    public CarController? Car => car;

    /// <summary>
    /// Creation: every step reads the saved game and writes it into the scene. The scene wakes this
    /// object after the world, so everything it looks up is already awake.
    /// </summary>
    protected override void Awake()
    {
        Application.TargetFrameRate = 60;

        if (Prefs.FirstRun)
        {
            Prefs.SetTruckBought("Renault");
            Prefs.SetTruckBought("CurtainSide");
            var ui = GameObject.Find("UI")!;
            var tutorial = Instantiate(Resources.Load("Tutorial")!, ui.Transform);
            tutorial.Transform.Find("Start/Page1/Shadow/Welcome")!.GetComponent<Text>()!.Value = "Welcome " + Prefs.Player;
            Prefs.FirstRun = false;
        }

        fuelGauge = GameObject.Find("UI/DashBoard/Fuel/Radial")!.GetComponent<Image>()!;
        fuelGauge.FillAmount = Prefs.Fuel;

        // The reflection of the first frame sees the whole world.
        SetSections(true, false);

        // The driving scene's sky sits at a known place; a walk over every object is the fallback.
        sky = GameObject.Find("Assets/Sky Dome")?.GetComponent<SkySystem>() ?? FindObjectOfType<SkySystem>(true);
        vcc = GetComponent<VehicleCameraController>();
        cam = GetComponent<Camera>();

        if (Prefs.Time == 0) Prefs.Time = Time.LocalNow.Date.AddHours(12).Ticks;
        if (sky is not null) sky.Ticks = Prefs.Time;

        savedPercentage = Prefs.NavPercentage;

        // Every build of this game is a device build; the switch is the development runs' touch mode.
        VehicleSettings.Instance.controllerType = VehicleInputType.Mobile;
        if (!setMobileButtons) startAnimate = true;

        var truckRoot = GameObject.Find("Truck")!;
        string truckName = Prefs.CurrentTruck;
        var made = Instantiate(Resources.Load("Truck/" + truckName) ?? throw new InvalidOperationException($"No truck model \"{truckName}\"."), truckRoot.Transform);
        made.Name = truckName;
        truck = made;
        car = made.GetComponent<CarController>();
        SetUpgrade();

        var last = Prefs.LastPosition;
        if (last != Vector3.Zero && RememberPosition)
        {
            made.Transform.SetPositionAndRotation(last, Prefs.LastRotation);
        }
        else if (GameObject.FindWithTag("SpawnPoint") is { } spawn)
        {
            made.Transform.SetPositionAndRotation(spawn.Transform.Position, spawn.Transform.Rotation);
        }

        DevelopmentStart(made.Transform);

        var spawner = GameObject.Find("Truck/Camera/TrafficSpawner");
        if (spawner is not null)
        {
            spawner.Transform.SetParent(made.Transform);
            GameObject.Find("Truck/" + truckName + "/TrafficSpawner")!.Transform.LocalPosition = Vector3.Zero;
        }
        if (vcc is not null) vcc.target = made.Transform;

        if (Prefs.Job.JobID != 0)
        {
            try
            {
                SpawnTrailer();
            }
            catch (Exception e)
            {
                // A job whose trailer cannot be brought back is dropped; the drive starts without it.
                EngineContext.Current.Log.Warning($"The current job's trailer \"{Prefs.Job.Name}\" could not be restored ({e.Message}); the job is dropped.");
                if (trailerTransform is not null) DestroyImmediate(trailerTransform.GameObject);
                trailerTransform = null;
                isTrailer = false;
                Prefs.Job.JobID = 0;
                // No trailer is coupled any more, so no route is shown for the dropped job either.
                Prefs.IsTrailerContacted = false;
            }
        }

        KMLeft = GameObject.Find("UI/DashBoard/Nav/Text/KmLeft")!.GetComponent<Text>();
        KMLeftInside = GameObject.Find("UI/DashBoard/InCam/KmLeft")!.GetComponent<Text>();
        NavPercImage = GameObject.Find("UI/DashBoard")!.Transform.Find("NavPercentage")!.GetComponent<Image>();
        ReadInteriorMaterials();

        sky?.UpdateSunMoon();
        _UpdateReflectionIntensity();
    }

    /// <summary>
    /// The development start ("--world-at P@H"): the truck on a road piece or at a city's exit and the
    /// clock at an hour of the saved day, over the saved place and time. Only the run's first start: back
    /// from the menu, the truck is where it was left.
    /// </summary>
    private const string StartedSetting = "main.atDone";

    private void DevelopmentStart(Transform truckT)
    {
        var settings = EngineContext.Current.Options.Settings;
        if (settings.ContainsKey(StartedSetting)) return;
        settings[StartedSetting] = "1";
        if (settings.TryGetValue(Content.Scenes.Main.WorldStandIn.AtSetting, out var at)
            && FindObjectOfType<Content.Scenes.Main.WorldStandIn>(true) is { } standIn
            && standIn.PlaceAt(at, out var pos, out var rot))
        {
            truckT.SetPositionAndRotation(pos, rot);
        }
        if (settings.TryGetValue(Content.Scenes.Main.WorldStandIn.HourSetting, out var hs)
            && float.TryParse(hs, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float hour))
        {
            Prefs.Time = new DateTime(Prefs.Time).Date.AddHours(Math.Clamp(hour, 0f, 23.99f)).Ticks;
            if (sky is not null) sky.Ticks = Prefs.Time;
        }
    }

    /// <summary>Before the first frame.</summary>
    protected override void Start()
    {
        if (PlayerPrefs.GetFloat("steerx", 0f) == 0f)
        {
            var wheelControl = GameObject.Find("UI/Controls")!.Transform.Find("SteeeringWheel/Steering Wheel")!.GetComponent<SteeringWheelControl>()!;
            var c = wheelControl.Centre;
            PlayerPrefs.SetFloat("steerx", c.X);
            PlayerPrefs.SetFloat("steery", c.Y);
        }

        if (PlayerPrefs.GetInt("width", 0) == 0)
        {
            // The native size: the first window's, which is what the render scale divides.
            var s = EngineContext.Current.ScreenInfo;
            PlayerPrefs.SetInt("width", s.WindowWidth);
            PlayerPrefs.SetInt("height", s.WindowHeight);
        }

        // A divisor given on the command line holds for this run and leaves the saved one alone.
        if (Screen.RenderScaleForThisRun is not null) RenderResolution.ApplyInForce();
        else if (Prefs.Resolution != 1f) SetResolution(Prefs.Resolution);
        LoadSettings();

        if (GameObject.Find("UI") is not null && GameObject.Find("UI/DashBoard/TruckDamage/Radial") is { } damage)
            damage.GetComponent<Image>()!.FillAmount = Prefs.TruckDamage;

        StartCoroutine(UpdateReflectionIntensity());
        RenderCubeMap();

        try
        {
            FinishFirstFrame();
        }
        catch (Exception e)
        {
            // The remaining steps end quietly for the player; what they did so far stays.
            EngineContext.Current.Log.Warning($"Driving scene start-up stopped early: {e.Message}");
        }
    }

    private void FinishFirstFrame()
    {
        SetSections(false, Prefs.Grass == "Off");

        if (Prefs.IsTrailerContacted) SetNavigation(true, true);
        else if (Prefs.Job.JobID != 0) SetNavigation(true, false);

        if (startAnimate)
        {
            SetStartAnim();
        }
        else
        {
            if (vcc is not null) vcc.Enabled = true;
            car!.StartStopEngine();
        }

        isMapSet = true;

        var ads = GameObject.Find("Assets/Ads")!.Transform;
        ads.Find("Interstitial")!.GameObject.SetActive(true);
        ads.Find("Banner")!.GameObject.SetActive(true);
        ads.Find("RewardedVideo")!.GameObject.SetActive(true);

        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }

    /// <summary>
    /// Switches the map sections (every child of "Map" but "Cities" and "LoadMap") and the cities' sections.
    /// Hiding can also hide each section's grass.
    /// </summary>
    private static void SetSections(bool active, bool hideGrass)
    {
        var map = GameObject.Find("Map")!.Transform;
        for (int i = 0; i < map.ChildCount; i++)
        {
            var section = map.GetChild(i);
            if (section.Name == "Cities" || section.Name == "LoadMap") continue;
            section.GameObject.SetActive(active);
            if (hideGrass) section.Find("Grass")?.GameObject.SetActive(false);
        }
        var cities = map.Find("Cities");
        if (cities is null) return;
        for (int i = 0; i < cities.ChildCount; i++) cities.GetChild(i).GameObject.SetActive(active);
    }

    /// <summary>Takes up the truck the garage put in place: its controller, interior materials and fittings.</summary>
    public void SetTruck()
    {
        var root = GameObject.Find("Truck");
        if (root is not null)
        {
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                var child = root.Transform.GetChild(i).GameObject;
                if (child.Name.Contains("Clone", StringComparison.Ordinal) || child.GetComponent<CarController>() is null) continue;
                truck = child;
                car = child.GetComponent<CarController>();
                break;
            }
        }
        ReadInteriorMaterials();
        SetUpgrade();
    }

    private void ReadInteriorMaterials()
    {
        var t = truck!.Transform;
        interior = t.Find("Chassis/Head/Interior/Interior")!.GetComponent<MeshRenderer>()!.SharedMaterial;
        wheel = t.Find("Chassis/Head/Interior/Wheel")!.GetComponent<MeshRenderer>()!.SharedMaterial;
    }

    /// <summary>Paints the truck with the stored colours and fits the stored accessories.</summary>
    public void SetUpgrade()
    {
        string truckName = Prefs.CurrentTruck;
        var t = truck!.Transform;
        var body = t.Find("Chassis/Body")!.GetComponent<MeshRenderer>()!;
        var head = t.Find("Chassis/Head")!.GetComponent<MeshRenderer>()!;
        string top = Prefs.TruckTopColor;
        string bottom = Prefs.TruckBottomColor;
        if (bottom != top)
        {
            body.Material!.SetTexture("_DetailAlbedoMap", Paint(bottom));
        }
        else
        {
            body.SharedMaterial = head.SharedMaterial;
        }
        head.SharedMaterial!.SetTexture("_DetailAlbedoMap", Paint(top));

        Fit(t.Find("Chassis/Upgrade/Middle")!, Prefs.TruckMiddleItem, "Truck/Upgrade/Middle/", PlacementTables.MiddleItemsPos, truckName);
        Fit(t.Find("Chassis/Upgrade/Bottom")!, Prefs.TruckBottomItem, "Truck/Upgrade/Bottom/", PlacementTables.BottomItemsPos, truckName);
        Fit(t.Find("Chassis/Head/Upgrade/Top")!, Prefs.TruckTopItem, "Truck/Upgrade/Top/", PlacementTables.TopItemsPos, truckName);
    }

    /// <summary>The paint texture of a colour; "Grey" is the bare material.</summary>
    private static Texture? Paint(string colour) => colour == "Grey" ? null : Resources.Load<Texture>("Truck/Colors/" + colour);

    private static void Fit(Transform slot, int item, string templateBase, UpgradePos[] table, string truckName)
    {
        for (int i = slot.ChildCount - 1; i >= 0; i--) DestroyImmediate(slot.GetChild(i).GameObject);
        if (item == 0) return;
        string path = templateBase + item.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var fitted = Instantiate(Resources.Load(path) ?? throw new InvalidOperationException($"No accessory model \"{path}\"."), slot);
        foreach (var row in table)
        {
            if (row.item != item || !string.Equals(row.truck, truckName, StringComparison.Ordinal)) continue;
            fitted.Transform.LocalPosition = row.pos;
            fitted.Transform.LocalRotation = QuaternionUtil.Euler(row.rot);
            fitted.Transform.LocalScale = row.scale;
            break;
        }
    }

    /// <summary>Applies the stored settings.</summary>
    public void LoadSettings()
    {
        switch (Prefs.Quality)
        {
            case "High": qualityPreset?.Invoke("QualityHigh"); break;
            case "Medium": qualityPreset?.Invoke("QualityMedium"); break;
            case "Low": qualityPreset?.Invoke("QualityLow"); break;
        }

        try
        {
            var light = sky?.LightSource;
            if (light is not null)
            {
                if (Prefs.Shadows == "On") light.Shadows = LightShadows.Soft;
                else if (Prefs.Shadows == "Off") light.Shadows = LightShadows.None;
            }
        }
        catch (Exception)
        {
            // A light that cannot take the setting keeps what it has.
        }
        _setPostEffects();

        if (Prefs.Gear != "Auto")
        {
            if (car is not null) car.automaticGear = false;
            var controls = GameObject.Find("UI/Controls")!.Transform;
            controls.Find("Gear")!.GameObject.SetActive(false);
            controls.Find("ManualGear")!.GameObject.SetActive(true);
        }

        AudioListener.Volume = Prefs.Audio;

        if (GameObject.Find("UI/Controls") is { } touch && touch.GetComponent<ITouchControls>() is { } controlsComponent)
            controlsComponent.sensitivity = Prefs.Sensitivity;
    }

    /// <summary>Draws the 3D view at the native size divided by <paramref name="res"/>; the window keeps its size.</summary>
    public void SetResolution(float res)
    {
        int width = PlayerPrefs.GetInt("width", 0);
        int height = PlayerPrefs.GetInt("height", 0);
        var (w, h) = ScaledResolution(width, height, res);
        Prefs.Resolution = res;
        // Full screen on a device; on the desktop the window stays as the player has it.
        Screen.SetResolution(w, h, Screen.FullScreen);
        OrbitCamera()?.ScaleSpeeds(res);
        if (GameObject.Find("UI/Controls") is { } controls)
            controls.Transform.Find("SteeeringWheel/Steering Wheel")?.GetComponent<SteeringWheelControl>()?.ApplySettings();
    }

    /// <summary>The native size divided by the divisor, truncated, the larger side first.</summary>
    public static (int Width, int Height) ScaledResolution(int width, int height, float res)
    {
        int w = (int)(width / res);
        int h = (int)(height / res);
        return h > w ? (h, w) : (w, h);
    }

    /// <summary>The orbit chase mode of the camera controller, when it has one.</summary>
    private IOrbitCamera? OrbitCamera()
    {
        if (vcc is null) return null;
        foreach (var m in vcc.CameraModes)
        {
            if (m is IOrbitCamera o) return o;
        }
        return null;
    }
}
