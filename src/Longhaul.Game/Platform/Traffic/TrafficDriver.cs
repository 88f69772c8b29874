using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>How a traffic vehicle drives: its wanted speed, how hard it speeds up and brakes, and its gap.</summary>
public sealed class TrafficDriver : Behaviour
{
    /// <summary>Wanted speed on a free road, metres per second (capped by the lane's limit).</summary>
    public float cruiseSpeed = 17f;
    public float acceleration = 2.2f;
    public float braking = 6f;

    /// <summary>Gap kept to whatever is ahead when stopped, metres.</summary>
    public float minGap = 4f;

    /// <summary>Seconds of headway kept while moving.</summary>
    public float headway = 1.4f;

    [NonSerialized] public float speed;

    /// <summary>Something stands inside the sensor volume (the player across the lane).</summary>
    [NonSerialized] public bool blocked;

    /// <summary>What the sensor saw (the nearest part of the player's rig inside it).</summary>
    [NonSerialized] public Transform? blocker;

    [NonSerialized] internal int blockerHint = -1;

    /// <summary>Distance to whatever is ahead this frame (metres, large when free).</summary>
    [NonSerialized] public float gapAhead = float.MaxValue;

    /// <summary>Stopped behind the player.</summary>
    [NonSerialized] public bool waitingForPlayer;
}
