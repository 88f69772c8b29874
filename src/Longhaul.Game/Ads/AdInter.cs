using Longhaul.Engine;
using Longhaul.Game.Core;

namespace Longhaul.Game.Ads;

/// <summary>The driving scene's ad buttons: an unpaced interstitial and the free-coins video; restarts the map-section count.</summary>
public sealed class AdInter : Behaviour
{
    private static readonly ContextStatic<AdInter> first = new();

    public static AdInter? Instans
    {
        get => first.Value;
        private set => first.Value = value;
    }

    protected override void Awake()
    {
        if (Instans is not { } i || !IsAlive(i)) Instans = this;
        PlayerPrefs.SetInt("Count", 0);
    }

    public void ShorAds()
    {
        if (Service("an interstitial") is { } ads) ads.ConfirmInter();
    }

    public void freeCois()
    {
        if (Service("a rewarded video") is { } ads) ads.Reward(GoogleAdsManager.RewardFreeCoins);
    }

    public void RewardFreecoins() => Prefs.Money += 200;

    protected override void OnDestroy()
    {
        if (Instans == this) Instans = null;
    }

    // The ads service is made in the welcome scene; a driving scene started on its own has none.
    private static AdManager? Service(string what)
    {
        if (AdManager.instance is { } a && IsAlive(a)) return a;
        Debug.LogWarning($"No ads service for {what}: the game did not start from the welcome scene.");
        return null;
    }
}
