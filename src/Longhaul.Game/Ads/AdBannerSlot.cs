using Longhaul.Engine;

namespace Longhaul.Game.Ads;

/// <summary>The driving scene's banner place: puts the surviving service's banner on screen when it comes on.</summary>
public sealed class AdBannerSlot : Behaviour
{
    protected override void OnEnable()
    {
        if (AdSettings.AdvertsOff || GoogleAdsManager.instance is not { } ads || !IsAlive(ads)) return;
        if (ads.bannerAd is null || ads.bannerAd.IsDestroyed) ads.RequestBanner();
        else ads.bannerAd.Show();
    }
}
