/*
 * Turns the pending RewardType into a grant, reached from Update a frame step after a video is
 * earned, or directly from GrantWithoutAdvert. A hook registered in RewardHooks goes first, and
 * the plain change to the saved values runs only when there is none.
 */
using Longhaul.Engine;
using Longhaul.Game.Core;

namespace Longhaul.Game.Ads;

public sealed partial class GoogleAdsManager
{
    /// <summary>
    /// These strings are also the RewardHooks keys, compared ordinally, so a changed spelling loses
    /// the panel's grant.
    /// </summary>
    public const string GetJob = "GetJob";
    public const string DubleReward = "DubleReward";
    public const string TruckRepir = "TruckRepir";
    public const string TruckGais = "TruckGais";
    public const string truckRecuse = "truckRecuse";
    public const string FreeCoins = "FreeCoins";
    public const string RewardFreeCoins = "RewardFreeCoins";

    /// <summary>Grants the reward type of the video just watched, then forgets it.</summary>
    public void RewardNow()
    {
        Debug.Log(RewardType);
        switch (RewardType)
        {
            case GetJob:
            case DubleReward:
            case truckRecuse:
                if (!Hooked(RewardType)) Debug.LogWarning($"No panel to grant {RewardType}: it is not loaded.");
                break;
            case TruckRepir:
                if (!Hooked(RewardType)) Prefs.TruckDamage = 1f;
                break;
            case TruckGais:
                if (!Hooked(RewardType)) Prefs.Fuel = 1f;
                break;
            case FreeCoins:
                if (!Hooked(RewardType)) Prefs.Money += 2000;
                break;
            // Skips RewardHooks: a live AdInter grants it, otherwise 200 is added.
            case RewardFreeCoins:
                if (AdInter.Instans is { } ai && IsAlive(ai)) ai.RewardFreecoins();
                else Prefs.Money += 200;
                break;
        }
        // With null no case matches, so a repeated call grants nothing.
        RewardType = null;
    }

    private static bool Hooked(string type)
    {
        if (!RewardHooks.TryGet(type, out var grant)) return false;
        grant();
        return true;
    }
}
