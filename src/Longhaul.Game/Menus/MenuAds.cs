using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>
/// The menus' requests to the ad pacing service. The service is the surviving component named
/// "AdManager"; its operations are reached by the names the scene binds to, so the menus work the
/// same whether the service is there or not (without it no advert shows and nothing is granted). With
/// adverts switched off the service shows no interstitial and grants a reward at once.
/// </summary>
public static class MenuAds
{
    public const string ServiceName = "AdManager";

    /// <summary>Asks for an interstitial before the driving scene; false when there is no ad service.</summary>
    public static bool ConfirmInter() => Send("ConfirmInter", null);

    /// <summary>Asks for a paced interstitial.</summary>
    public static bool Inter() => Send("Inter", null);

    /// <summary>Asks for a rewarded video of a reward type ("FreeCoins", ...).</summary>
    public static bool Reward(string rewardType) => Send("Reward", rewardType);

    private static bool Send(string method, object? arg)
    {
        var service = SceneCalls.FindByTypeName(ServiceName);
        if (service is null)
        {
            Debug.Log("No ad service: " + method + " skipped.");
            return false;
        }
        return SceneCalls.Call(service, method, arg);
    }
}
