using Longhaul.Engine;
using Longhaul.Game.Driving;
using Longhaul.Game.Content.Audio;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.Models.Trucks;

/// <summary>
/// Puts the vehicle controller and the wheels on a truck, tuned per model: mass, top speed, torque from
/// the catalogue horsepower, the synthesised engine sounds and the three fuel-consumption values.
/// </summary>
internal static class TruckDrive
{
    /// <summary>Peak torque per horsepower: 500 hp gives 2400 N·m, as a modern heavy diesel.</summary>
    public const float TorquePerHp = 4.8f;

    public static CarController Attach(GameObject root, TruckDesign s)
    {
        int hp = 400;
        foreach (var t in CatalogueData.Trucks())
        {
            if (t.Name == s.Name) hp = t.Hp;
        }
        var car = VehicleRig.EquipTruck(root, new VehicleRig.TruckTuning
        {
            Mass = s.Mass,
            MaxSpeed = s.MaxSpeed,
            MaxTorque = hp * TorquePerHp,
            // Sprung for part of a loaded trailer's kingpin weight: level enough alone and coupled.
            KingpinLoad = 4000f,
        });
        // Inertia of the whole tractor (engine, frame, tanks), not of the hull boxes alone: the boxes of a
        // short cab would leave it light in roll and quick to rock.
        float len = s.BumperFront - s.FrameRearZ, m = s.Mass;
        root.GetComponent<Rigidbody>()!.InertiaTensor = new System.Numerics.Vector3(
            m * (1.6f * 1.6f + len * len) / 12f,
            m * (2.5f * 2.5f + len * len) / 12f,
            1.5f * m * (2.5f * 2.5f + 1.6f * 1.6f) / 12f);
        var res = EngineContext.Current.Resources;
        car.engineIdleClip = res.Load<AudioClip>(SoundNames.EngineIdle);
        car.engineRunningClip = res.Load<AudioClip>(SoundNames.EngineLoad);
        car.engineStartClip = res.Load<AudioClip>(SoundNames.EngineStart);
        car.engineStopClip = res.Load<AudioClip>(SoundNames.EngineStop);
        car.gearShiftingClip = res.Load<AudioClip>(SoundNames.GearChange);
        car.reversingClip = res.Load<AudioClip>(SoundNames.ReverseBuzzer);
        var crash = res.Load<AudioClip>(SoundNames.Crash);
        if (crash is not null) car.crashClips = new[] { crash };
        ApplyFuelTuning(car, s);
        return car;
    }

    /// <summary>The truck's game additions (fuel gate, consumption, engine start) with its consumption tuning, and its damage.</summary>
    public static void ApplyFuelTuning(CarController car, TruckDesign s)
    {
        var add = car.GetComponent<TruckAdditions>() ?? car.GameObject.AddComponent<TruckAdditions>();
        add.fuelConsumptionSpeed = s.FuelConsumptionSpeed;
        add.fuelConsumptionAtCostantSpeed = s.FuelConsumptionAtConstantSpeed;
        add.secondsToCover100Km = s.SecondsToCover100Km;
        if (car.GetComponent<TruckDamage>() is null) car.GameObject.AddComponent<TruckDamage>();
    }
}
