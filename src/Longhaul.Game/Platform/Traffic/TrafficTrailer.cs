using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>
/// A trailer towed by a traffic truck. It is placed each frame as a kinematic articulated body: its
/// kingpin on the truck's coupling point, its rear axle on the lane behind.
/// </summary>
public sealed class TrafficTrailer : Behaviour
{
    public float length = 12.5f;
    public float width = 2.5f;

    /// <summary>From the kingpin (front) back to the rear axle, metres.</summary>
    public float wheelbase = 8.5f;

    /// <summary>From the kingpin back to the trailer's centre.</summary>
    public float kingpinToCentre = 5.6f;

    /// <summary>From the kingpin back to the rear end.</summary>
    public float kingpinToRear = 11.8f;

    public GameObject? lamps;

    [NonSerialized] public TrafficVehicle? tractor;
}
