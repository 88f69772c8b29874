using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

/// <summary>How the player's vehicle takes its input.</summary>
public enum VehicleInputType
{
    Keyboard,
    Mobile,
}

public enum VehicleSpeedUnit
{
    Kmh,
    Mph,
}

/// <summary>Which driving interface the game shows; <see cref="None"/> hides it.</summary>
public enum VehicleUiType
{
    Default,
    Mobile,
    None,
}

/// <summary>
/// The vehicle package's global settings, one set per running game: input type, speed unit, interface
/// type, the physics step it is tuned for and the layers its wheels and bodies use.
/// </summary>
public sealed class VehicleSettings
{
    private static readonly ContextStatic<VehicleSettings> current = new();

    /// <summary>The settings of the running game (created with defaults on first use).</summary>
    public static VehicleSettings Instance
    {
        get
        {
            var s = current.Value;
            if (s is null)
            {
                s = new VehicleSettings();
                current.Value = s;
            }
            return s;
        }
    }

    public VehicleInputType controllerType = VehicleInputType.Keyboard;
    public VehicleSpeedUnit units = VehicleSpeedUnit.Kmh;
    public VehicleUiType uiType = VehicleUiType.Default;

    /// <summary>The physics step the vehicles are tuned for; the game restores it after pauses.</summary>
    public float fixedTimeStep = 0.02f;

    /// <summary>Name of the layer of the player's vehicle bodies.</summary>
    public string vehicleLayer = "Vehicle";

    /// <summary>Layers the wheels never stand on (the vehicles' own bodies).</summary>
    public int wheelIgnoreMask = (1 << 18) | (1 << 19) | (1 << 2) | (1 << 20);

    public bool UseMobileControls => controllerType == VehicleInputType.Mobile;

    public bool IsKmh => units == VehicleSpeedUnit.Kmh;

    /// <summary>Applies the package's fixed step to the engine's physics step.</summary>
    public void ApplyFixedTimeStep() => Time.FixedDeltaTime = fixedTimeStep;
}
