using System.Globalization;

namespace Longhaul.Game.Automation;

/// <summary>What a soak did and found; a run passes when <see cref="Problems"/> stays empty.</summary>
public sealed class SoakResult
{
    public int Deliveries;
    public int Refuels, Repairs, Showers, TrailersBought;
    /// <summary>Times the driver could not back under the trailer and the truck was set in front of it instead.</summary>
    public int TrucksPlaced;
    /// <summary>Times the driver, held at a standstill behind a vehicle for half a minute, edged past it.</summary>
    public int Standoffs;
    /// <summary>Where the truck got stuck and the game's road service put it back on the road.</summary>
    public readonly List<string> Rescues = new();
    public double GameSeconds;
    /// <summary>Hours the game's own clock (the sky's day) moved on.</summary>
    public double ClockHours;
    public double WallSeconds;
    public int Exceptions;
    public readonly List<string> ExceptionLines = new();
    public SoakFigures? Start, AfterFirst, End;
    public int SavedValuesCompared;
    public List<string> SaveDifferences = new();
    /// <summary>Why the run failed; empty when it passed.</summary>
    public readonly List<string> Problems = new();

    public double GameHours => GameSeconds / 3600.0;

    public int ExitCode => Problems.Count == 0 ? 0 : 1;

    /// <summary>
    /// What grew beyond the allowed tolerance from after the first delivery to the end: managed memory,
    /// resident memory, live objects. The first delivery loads what the rest reuse, so it is the baseline.
    /// </summary>
    public static List<string> Growth(SoakFigures first, SoakFigures end, SoakOptions o)
    {
        var found = new List<string>();
        long managedAllowed = Math.Max(o.ManagedGrowthBytes, (long)(first.ManagedBytes * o.ManagedGrowthShare));
        if (end.ManagedBytes - first.ManagedBytes > managedAllowed)
            found.Add($"managed memory grew from {SoakFigures.Mb(first.ManagedBytes)} to {SoakFigures.Mb(end.ManagedBytes)} (allowed {SoakFigures.Mb(managedAllowed)})");
        long residentAllowed = Math.Max(o.ResidentGrowthBytes, (long)(first.ResidentBytes * o.ResidentGrowthShare));
        if (end.ResidentBytes - first.ResidentBytes > residentAllowed)
            found.Add($"resident memory grew from {SoakFigures.Mb(first.ResidentBytes)} to {SoakFigures.Mb(end.ResidentBytes)} (allowed {SoakFigures.Mb(residentAllowed)})");
        int objectsAllowed = Math.Max(o.ObjectGrowthCount, (int)(first.LiveObjects * o.ObjectGrowthShare));
        if (end.LiveObjects - first.LiveObjects > objectsAllowed)
            found.Add($"live objects grew from {first.LiveObjects} to {end.LiveObjects} (allowed {objectsAllowed}): {first} -> {end}");
        return found;
    }

    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.Append(c, $"Soak: {Deliveries} deliveries, {GameHours:0.00} game hours ({ClockHours:0.0} hours on the game's clock) in {WallSeconds / 60:0.0} minutes, ")
          .Append(c, $"{GameSeconds / Math.Max(1e-9, WallSeconds):0.0}x real time; {Refuels} refuels, {Repairs} repairs, {Showers} showers, {TrailersBought} trailers bought, {TrucksPlaced} trucks set at the trailer, {Standoffs} standoffs edged past, {Rescues.Count} road-service rescues\n");
        foreach (var r in Rescues) sb.Append("Stuck and rescued: ").Append(r).Append('\n');
        sb.Append(c, $"Exceptions logged: {Exceptions}\n");
        if (Start is not null) sb.Append("At the start: ").Append(Start).Append('\n');
        if (AfterFirst is not null) sb.Append("After the first delivery: ").Append(AfterFirst).Append('\n');
        if (End is not null) sb.Append("At the end: ").Append(End).Append('\n');
        sb.Append(c, $"Saved game: {SavedValuesCompared} values re-read, {SaveDifferences.Count} lost or different\n");
        sb.Append(Problems.Count == 0 ? "Soak passed." : "Soak FAILED: " + string.Join("; ", Problems));
        return sb.ToString();
    }
}
