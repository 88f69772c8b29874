namespace Longhaul.Game.Automation;

/// <summary>How a soak runs: how long, how jobs are picked, when the truck is refuelled and repaired.</summary>
public sealed class SoakOptions
{
    /// <summary>Stop after this many wall-clock minutes (checked after each delivery); null for no limit.</summary>
    public double? WallMinutes;

    /// <summary>Stop after this many deliveries; null for no limit.</summary>
    public int? MaxDeliveries;

    /// <summary>Seconds of wall time so far, from the caller's clock (the game itself only knows game time).</summary>
    public Func<double> WallSeconds = () => 0;

    /// <summary>Take the shortest job on offer instead of a random one (the short form in the test suite).</summary>
    public bool ShortestJobs;

    /// <summary>Refuel at the nearest fuel station between deliveries once the gauge is below this.</summary>
    public float RefuelBelow = 0.5f;

    /// <summary>Refuel on the way (at the nearest station) once the gauge is below this.</summary>
    public float RefuelEnRouteBelow = 0.15f;

    /// <summary>Repair at the nearest repair station after every this many deliveries, or sooner when worn below <see cref="RepairBelow"/>.</summary>
    public int RepairEvery = 5;

    public float RepairBelow = 0.6f;

    /// <summary>Where each line of the report goes (the console); the game's log gets it too.</summary>
    public Action<string> Report = _ => { };

    /// <summary>Allowed growth from after the first delivery to the end: managed and resident memory (share and bytes, the larger), live objects (share).</summary>
    public double ManagedGrowthShare = 0.10;
    public long ManagedGrowthBytes = 8L << 20;
    public double ResidentGrowthShare = 0.10;
    public long ResidentGrowthBytes = 32L << 20;
    public double ObjectGrowthShare = 0.005;
    public int ObjectGrowthCount = 40;
}
