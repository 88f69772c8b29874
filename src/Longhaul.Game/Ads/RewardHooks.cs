using Longhaul.Engine;

namespace Longhaul.Game.Ads;

/// <summary>
/// The grants of rewarded videos that belong to other panels. Each panel registers its own grant when it is
/// created (the job market "GetJob", the job-done panel "DubleReward", the stations "TruckRepir" and
/// "TruckGais", road assistance "truckRecuse", the welcome side panel "FreeCoins"), and a registered grant
/// replaces the plain one below. Plain grants work on the saved game alone: "FreeCoins" adds 2000 to the
/// money, "TruckRepir" repairs and "TruckGais" fills the current truck in the saved values; "GetJob",
/// "DubleReward" and "truckRecuse" need their panel and log that it is missing.
/// Kept per game (engine context), like every single instance.
/// </summary>
public static class RewardHooks
{
    private sealed class Set
    {
        public readonly Dictionary<string, Action> Grants = new(StringComparer.Ordinal);
    }

    private static readonly ContextStatic<Set> active = new();

    private static Set Current => active.Value ??= new Set();

    /// <summary>Registers the grant of a reward type (replacing an earlier one); null removes it.</summary>
    public static void Register(string rewardType, Action? grant)
    {
        if (grant is null) Current.Grants.Remove(rewardType);
        else Current.Grants[rewardType] = grant;
    }

    /// <summary>Removes a grant only if it is still the one given (a panel going away leaves a newer one).</summary>
    public static void Unregister(string rewardType, Action grant)
    {
        if (Current.Grants.TryGetValue(rewardType, out var g) && g == grant) Current.Grants.Remove(rewardType);
    }

    public static bool TryGet(string rewardType, out Action grant) => Current.Grants.TryGetValue(rewardType, out grant!);
}
