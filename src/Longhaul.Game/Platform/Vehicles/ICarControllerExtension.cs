using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// What a game adds to a <see cref="CarController"/> without the package knowing it: a fuel gate,
/// consumption, its own engine start, effect volumes, a reaction to crashes. Set one on
/// <see cref="CarController.Extension"/>; every member has a default that leaves the package's own
/// behaviour as it is, so an extension implements only what it changes.
/// </summary>
public interface ICarControllerExtension
{
    /// <summary>Each fixed step, before the engine is stepped (after the pedals were read).</summary>
    void BeforeEngineStep(CarController car)
    {
    }

    /// <summary>The throttle the engine and wheels receive, from the package's own (0..1).</summary>
    float GateThrottle(CarController car, float throttle) => throttle;

    /// <summary>The engine speed the governor allows, from the package's own (1.1 × maximum rpm).</summary>
    float AdjustEngineTarget(CarController car, float targetRpm) => targetRpm;

    /// <summary>The volume of a gear-change or crash sound, from the package's own.</summary>
    float AdjustEffectVolume(CarController car, float volume) => volume;

    /// <summary>A hit at or above the minimum collision force, after its crash sound.</summary>
    void AfterCrash(CarController car, Collision collision)
    {
    }

    /// <summary>The start/stop key was pressed: true when the extension took it over.</summary>
    bool StartStopRequested(CarController car) => false;
}
