using System.Collections;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Driving;

/// <summary>
/// The game's additions to the player's truck controller, plugged in as its extension: the fuel gate,
/// the consumption figure, the engine's kill-or-start with its own start sequence (silent after a
/// rewarded video), the cruise-control and in-cab flags, and the camera shake on hits. Sits on the
/// truck's root next to its <see cref="CarController"/>; found or added by <see cref="Of"/>.
/// </summary>
public sealed class TruckAdditions : Behaviour, ICarControllerExtension
{
    /// <summary>Fuel gate: 1 while the engine runs, 0 after it has been killed.</summary>
    public float fuelInput;

    /// <summary>Cruise control holds the throttle.</summary>
    public bool isCCOn;

    /// <summary>The camera rides inside the cab.</summary>
    public bool isInterior;

    /// <summary>The next engine start is the silent one of a rewarded service.</summary>
    public bool isRewardedVideo;

    /// <summary>Reference speed of the consumption curve, km/h.</summary>
    public float fuelConsumptionSpeed = 80f;

    public float fuelConsumptionAtCostantSpeed = 9.5f;

    public float secondsToCover100Km = 4500f;

    /// <summary>Fuel use of the last step before it is shared out over the road speed.</summary>
    [NonSerialized] public float istantConsumption;

    /// <summary>Fuel use per display step (gauge units ÷ 4), 0 while standing.</summary>
    [NonSerialized] public float currentConsumption;

    /// <summary>Volume of the gear and crash sounds while the camera is in the cab.</summary>
    public const float InCabEffectVolume = 0.1f;

    [NonSerialized] private CarController? car;
    [NonSerialized] private VehicleCameraController? vc;
    [NonSerialized] private CameraShake? shake;
    [NonSerialized] private DashboardButtons? dashboard;
    [NonSerialized] private WaitForSeconds? second;
    [NonSerialized] private bool ownStart;

    public CarController? Car => car ??= GetComponent<CarController>();

    /// <summary>The additions of a truck, added (and plugged into a controller that has none) on first use.</summary>
    public static TruckAdditions Of(CarController car)
    {
        var a = car.GetComponent<TruckAdditions>() ?? car.GameObject.AddComponent<TruckAdditions>();
        a.car ??= car;
        car.Extension ??= a;
        return a;
    }

    protected override void Awake()
    {
        car ??= GetComponent<CarController>();
        // A scene that plugged in its own additions (a test ground) keeps them.
        if (car is not null) car.Extension ??= this;
        second = new WaitForSeconds(1f);
        // A truck that runs from the start (placed running by a scene) has its gate open.
        if (car is not null && car.engineRunning) fuelInput = 1f;
    }

    protected override void Start()
    {
        car ??= GetComponent<CarController>();
        var cam = GameObject.FindWithTag("MainCamera");
        vc = cam?.GetComponent<VehicleCameraController>();
        shake = cam?.GetComponent<CameraShake>();
        dashboard = GameObject.Find("UI/DashBoard")?.GetComponent<DashboardButtons>();
    }

    protected override void Update()
    {
        if (vc is not null && ReferenceEquals(vc.target, Transform)) isInterior = vc.CameraMode == 0;
        // Every frame, from what the engine did on the last step (a truck held still by code included).
        var c = car;
        if (c is not null)
            currentConsumption = Consumption(c.speed, c.engineRPM, c.gasInput, fuelConsumptionSpeed, fuelConsumptionAtCostantSpeed, secondsToCover100Km, out istantConsumption);
    }

    // ------------------------------------------------------------------ extension points

    public void BeforeEngineStep(CarController c)
    {
        // The package can start the engine by itself (a scripted driver, a truck placed running): the
        // gate follows it then, as it follows the game's own start.
        if (!c.engineRunning) { if (!ownStart) fuelInput = 0f; }
        else if (fuelInput <= 0f && !ownStart) fuelInput = 1f;
    }

    public float GateThrottle(CarController c, float throttle) => fuelInput <= 0.25f ? 0f : throttle;

    public float AdjustEngineTarget(CarController c, float targetRpm) => targetRpm * fuelInput;

    public float AdjustEffectVolume(CarController c, float volume) => isInterior ? InCabEffectVolume : volume;

    public void AfterCrash(CarController c, Collision collision)
    {
        if (vc?.ActiveMode is IOrbitCamera) shake?.Shake();
    }

    public bool StartStopRequested(CarController c)
    {
        // The controller's own key must not restart a wrecked or empty truck either.
        bool blocked = dashboard is not null && dashboard.isWreckOrFuelOut;
        if (c.engineRunning || !blocked) KillOrStart(false);
        return true;
    }

    // ------------------------------------------------------------------ consumption, engine

    /// <summary>
    /// The consumption figure: (max(v, 50) ÷ reference)² × rpm × throttle × factor ÷ (time factor × 1897),
    /// shared out over the speed; a standing truck (v ≤ 1) uses none.
    /// </summary>
    public static float Consumption(float kmh, float rpm, float throttle, float refSpeed, float factor, float timeFactor, out float instant)
    {
        float v = MathF.Max(kmh, 50f);
        float k = v / MathF.Max(refSpeed, 1f);
        instant = k * k * rpm * Math.Clamp(throttle, 0f, 1f) * factor / (MathF.Max(timeFactor, 1f) * 1897f);
        return kmh > 1f ? instant / kmh : 0f;
    }

    /// <summary>Stops a running engine, or starts a stopped one (silently when rewarded); ignored while it starts.</summary>
    public void KillOrStart() => KillOrStart(false);

    /// <inheritdoc cref="KillOrStart()"/>
    public void KillOrStart(bool rewarded)
    {
        var c = Car;
        if (c is null || c.engineStarting || ownStart) return;
        if (c.engineRunning)
        {
            fuelInput = 0f;
            c.KillEngine();
            return;
        }
        if (rewarded) isRewardedVideo = true;
        StartCoroutine(StartEngineSequence());
    }

    /// <summary>Power 1 s after the request; the engine can be stopped again 1 s after that.</summary>
    public IEnumerator StartEngineSequence()
    {
        var c = Car;
        if (c is null) yield break;
        ownStart = true;
        c.engineRunning = false;
        c.engineStarting = true;
        if (!isRewardedVideo) c.PlayEngineStartSound(Prefs.Camera == 0 ? 0.2f : 1f);
        isRewardedVideo = false;
        yield return second ??= new WaitForSeconds(1f);
        c.engineRunning = true;
        fuelInput = 1f;
        yield return second;
        c.engineStarting = false;
        ownStart = false;
    }

    protected override void OnDisable()
    {
        // Sequences stop with the object; a half-done start must not leave the starter engaged.
        if (!ownStart) return;
        ownStart = false;
        if (car is not null) car.engineStarting = false;
    }
}
