namespace Longhaul.Game.Platform.Traffic;

/// <summary>The kinds of traffic on the roads.</summary>
public enum TrafficVehicleKind
{
    Hatchback,
    Sedan,
    Van,
    Pickup,
    Bus,
    Truck,
}
