using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.ProvingGround;

/// <summary>
/// The proving ground's fuel gate: the start/stop key shuts the fuel off with the engine and opens it
/// again with the starter, and a shut-off gate passes no throttle and lets the engine run down.
/// </summary>
public sealed class ProvingGroundFuel : ICarControllerExtension
{
    /// <summary>1 while fuel flows, 0 once the engine was stopped.</summary>
    public float fuelInput = 1f;

    public float GateThrottle(CarController car, float throttle) => fuelInput <= 0.25f ? 0f : throttle;

    public float AdjustEngineTarget(CarController car, float targetRpm) => targetRpm * fuelInput;

    public bool StartStopRequested(CarController car)
    {
        if (car.engineStarting) return true;
        if (car.engineRunning)
        {
            fuelInput = 0f;
            car.KillEngine();
        }
        else
        {
            fuelInput = 1f;
            car.StartEngine();
        }
        return true;
    }
}
