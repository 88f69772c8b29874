using Longhaul.Engine;
using Longhaul.Game.Platform.Ads;

namespace Longhaul.Game.Ads;

/// <summary>
/// The game's one contact with the ads service: keeps a banner, an interstitial and a rewarded video loaded,
/// shows them when the pacing service asks, and grants what a watched video was for.
/// </summary>
public sealed partial class GoogleAdsManager : Behaviour
{
    private static readonly ContextStatic<GoogleAdsManager> first = new();

    /// <summary>The first instance; a later one destroys its own object.</summary>
    public static GoogleAdsManager? instance
    {
        get => first.Value;
        private set => first.Value = value;
    }

    public InterstitialAd? interstitial;
    public BannerView? bannerAd;
    public RewardedAd? rewardBasedVideo;

    /// <summary>Reward type of the last rewarded video shown or asked for; null (none) after a grant.</summary>
    public string? RewardType;

    public string? BannerId = "house/banner/welcome";
    public string? InterId = "house/interstitial/welcome";
    public string? RewardId = "house/rewarded/welcome";

    /// <summary>A reward was earned and is still to be granted.</summary>
    public bool Okkkk;

    private bool duplicate;

    protected override void Awake()
    {
        if (instance is { } i && IsAlive(i) && i != this)
        {
            duplicate = true;
            Destroy(GameObject);
            return;
        }
        instance = this;
        Okkkk = false;
    }

    protected override void Start()
    {
        if (duplicate) return;
        AdsSdk.Initialize(_ => { });
        RequestBanner();
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    protected override void Update()
    {
        if (!Okkkk) return;
        Okkkk = false;
        RewardNow();
    }

    protected override void OnDestroy()
    {
        if (duplicate) return;
        bannerAd?.Destroy();
        bannerAd = null;
        if (instance == this) instance = null;
    }

    /// <summary>The remote ad-unit identifiers are in place: reload the banner and the rewarded video with them.</summary>
    public void InvokId()
    {
        Debug.Log("invok thay gyu");
        RequestBanner();
        RequestRewardBasedVideo();
        Debug.Log("invok thay gyu22222222");
    }

    public void RequestBanner()
    {
        bannerAd?.Destroy();
        bannerAd = null;
        // Switched off by the player: no banner at all.
        if (AdSettings.AdvertsOff) return;
        bannerAd = new BannerView(BannerId ?? "", new AdSize(250, 50), AdPosition.Top);
        bannerAd.LoadAd(CreateAdRequest());
        Debug.Log("Banner is Load");
    }

    public AdRequest CreateAdRequest() => new();

    public void RequestInterstitial()
    {
        var ad = new InterstitialAd(InterId ?? "");
        interstitial = ad;
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.LoadAd(CreateAdRequest());
        Debug.Log("Interretiv is Load");
    }

    public void RequestRewardBasedVideo()
    {
        var ad = new RewardedAd(RewardId ?? "");
        rewardBasedVideo = ad;
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        ad.LoadAd(CreateAdRequest());
        Debug.Log("Rewda is Load");
    }

    public void ShowInterstitial()
    {
        if (AdSettings.AdvertsOff) return;
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else Debug.Log("Inerstitial Ad is not ready yet");
    }

    public void ShowRewardBasedVideo(string rt)
    {
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
        }
        else
        {
            Debug.Log("Rewad Is Not Loaded");
            RequestRewardBasedVideo();
        }
        RewardType = rt;
    }

    /// <summary>Adverts are off: the grant comes at once, without a video.</summary>
    public void GrantWithoutAdvert(string rt)
    {
        RewardType = rt;
        RewardNow();
    }
}
