using Longhaul.Engine;
using Longhaul.Game.Platform.Ads;

namespace Longhaul.Game.Ads;

public sealed partial class GoogleAdsManager
{
    // The service reports on the frame loop, so these run in a frame update like any game code.

    public void HandleRewardedAdLoaded() => Debug.Log("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(AdError args) =>
        Debug.Log("HandleRewardedAdFailedToLoad event received with message: " + args?.GetMessage());

    public void HandleRewardedAdOpening() => Debug.Log("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(AdError args)
    {
        Debug.Log("HandleRewardedAdFailedToShow event received with message: " + args?.GetMessage());
        RequestRewardBasedVideo();
    }

    /// <summary>Only raises the flag: the grant runs in this component's next frame update.</summary>
    public void HandleUserEarnedReward(AdReward args) => Okkkk = true;

    public void HandleRewardedAdClosed()
    {
        Debug.Log("HandleRewardedAdClosed event received");
        RequestRewardBasedVideo();
    }

    public void HandleOnAdLoaded() => Debug.Log("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(AdError args)
    {
        Debug.Log("HandleFailedToReceiveAd event received with message: " + args?.GetMessage());
        RequestInterstitial();
    }

    public void HandleOnAdOpened() => Debug.Log("HandleAdOpening event received");

    public void HandleOnAdClosed()
    {
        Debug.Log("HandleAdClosed event received");
        RequestInterstitial();
    }
}
