using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>Where a traffic vehicle is on the road: its lane and its distance along it.</summary>
public sealed class TrafficRoute : Behaviour
{
    [NonSerialized] public TrafficLane? lane;

    /// <summary>Distance of the vehicle's centre along its lane, metres.</summary>
    [NonSerialized] public float distance;

    public bool OnRoad => lane is not null;
}
