using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Driving;

/// <summary>
/// The game's own state on the player's truck that the touch controls and the dashboard share with the
/// controller: the cruise-control and in-cab flags, the fuel consumption figure and the engine's
/// kill-or-start. Sits on the truck's root next to its <see cref="CarController"/>; found or added by
/// <see cref="Of"/>, so a truck template needs nothing extra.
/// </summary>
public sealed class TruckAdditions : Behaviour
{
    /// <summary>Cruise control holds the throttle.</summary>
    public bool isCCOn;

    /// <summary>The camera rides inside the cab.</summary>
    public bool isInterior;

    /// <summary>The next engine start is the silent one of a rewarded rescue.</summary>
    public bool isRewardedVideo;

    /// <summary>Reference speed of the consumption curve, km/h.</summary>
    public float fuelConsumptionSpeed = 80f;

    public float fuelConsumptionAtCostantSpeed = 9.5f;

    public float secondsToCover100Km = 4500f;

    /// <summary>Fuel use of the last step before it is shared out over the road speed.</summary>
    [NonSerialized] public float istantConsumption;

    /// <summary>Fuel use per display step (gauge units ÷ 4), 0 while standing.</summary>
    [NonSerialized] public float currentConsumption;

    [NonSerialized] private CarController? car;
    [NonSerialized] private VehicleCameraController? vc;

    public CarController? Car => car ??= GetComponent<CarController>();

    /// <summary>The additions of a truck, added on first use.</summary>
    public static TruckAdditions Of(CarController car) =>
        car.GetComponent<TruckAdditions>() ?? car.GameObject.AddComponent<TruckAdditions>();

    protected override void Start()
    {
        car ??= GetComponent<CarController>();
        vc = GameObject.FindWithTag("MainCamera")?.GetComponent<VehicleCameraController>();
    }

    protected override void Update()
    {
        var c = car;
        if (c is null) return;
        if (vc is not null && ReferenceEquals(vc.target, Transform)) isInterior = vc.CameraMode == 0;
        currentConsumption = Consumption(c.speed, c.engineRPM, c.gasInput, fuelConsumptionSpeed, fuelConsumptionAtCostantSpeed, secondsToCover100Km, out istantConsumption);
    }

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

    /// <summary>
    /// Stops a running engine, or starts a stopped one; a rewarded start is silent. The engine's own
    /// start sequence (1 s to power, starting flag 1 s later) is the controller's.
    /// </summary>
    public void KillOrStart(bool rewarded)
    {
        var c = Car;
        if (c is null) return;
        if (c.engineRunning)
        {
            c.KillEngine();
            return;
        }
        isRewardedVideo = rewarded;
        c.StartEngine();
        isRewardedVideo = false;
    }
}
