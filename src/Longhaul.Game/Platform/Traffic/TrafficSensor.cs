using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>
/// The "Player Sensor" of a traffic vehicle: while the player's truck or trailer is inside the volume
/// (across the lane, say, where the lane alone cannot see it) the vehicle stops.
/// </summary>
public sealed class TrafficSensor : Behaviour
{
    [NonSerialized] private TrafficDriver? driver;
    [NonSerialized] private int inside;

    public int PlayerCollidersInside => inside;

    protected override void Awake() => driver = GetComponentInParent<TrafficDriver>(true);

    private static bool IsPlayer(Collider other) =>
        other.CompareTag("Player") || other.CompareTag("PlayerTraffic") || other.CompareTag("Trailer");

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        inside++;
        if (driver is null) return;
        driver.blocked = true;
        driver.blocker = other.Transform;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other) || inside == 0) return;
        inside--;
        if (inside == 0 && driver is not null)
        {
            driver.blocked = false;
            driver.blocker = null;
        }
    }

    protected override void OnDisable()
    {
        inside = 0;
        if (driver is null) return;
        driver.blocked = false;
        driver.blocker = null;
    }
}
