using Longhaul.Engine;

namespace Longhaul.Game.Ads;

/// <summary>
/// The driving scene's rewarded-video place: when it comes on, a video that failed to load earlier (offline
/// in the menu, say) is asked for again, so the first request on the road finds one.
/// </summary>
public sealed class AdRewardedSlot : Behaviour
{
    protected override void OnEnable()
    {
        if (AdSettings.AdvertsOff || GoogleAdsManager.instance is not { } ads || !IsAlive(ads)) return;
        var v = ads.rewardBasedVideo;
        if (v is null || (!v.IsLoaded() && !v.IsLoading && !v.IsShowing)) ads.RequestRewardBasedVideo();
    }
}
