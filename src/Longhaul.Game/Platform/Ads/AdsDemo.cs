/*
 * Loads a banner, an interstitial and a rewarded advert at Start and logs the events they raise.
 * AdsDemoScene sets mode and log right after adding the component, before Start needs them. A
 * full-window advert object is used for one showing: its closed handler builds a new one and loads
 * that. Showing starts from the loaded handler or from the scene's two buttons.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Platform.Ads;

/// <summary>Drives the development scene of the house adverts and lists the service's reports.</summary>
internal sealed class AdsDemo : Behaviour
{
    public enum Modes
    {
        Banner,
        Interstitial,
        Rewarded,
    }

    public Modes mode;
    public Text log = null!;

    private readonly List<string> lines = new();
    private BannerView? banner;
    private InterstitialAd? interstitial;
    private RewardedAd? rewarded;
    /// <summary>
    /// Stays true once set, so in a full-window mode each replacement advert also shows itself as
    /// soon as it loads.
    /// </summary>
    private bool showWhenLoaded;

    protected override void Start()
    {
        // House adverts are local: the development scene shows them on a machine without a network.
        EngineContext.Current.Options.Online = true;
        AdsSdk.Initialize(ok => Add("initialised: " + ok));
        // 250 x 50 points passes AdSize.IsValid and becomes a strip of 500 x 100 units at
        // PointScale 2.
        banner = new BannerView("house/banner/demo", new AdSize(250, 50), AdPosition.Top);
        banner.OnBannerAdLoaded += () => Add("banner loaded");
        banner.OnBannerAdLoadFailed += e => Add("banner failed: " + e.Message);
        banner.LoadAd(new AdRequest());
        LoadInterstitial();
        LoadRewarded();
        // Set after the loads are requested, which is early enough because reports arrive in a
        // later frame update, not inside LoadAd.
        showWhenLoaded = mode != Modes.Banner;
    }

    private void LoadInterstitial()
    {
        interstitial = new InterstitialAd("house/interstitial/demo");
        interstitial.OnAdLoaded += () =>
        {
            Add("interstitial loaded");
            if (showWhenLoaded && mode == Modes.Interstitial) interstitial.Show();
        };
        interstitial.OnAdFailedToLoad += e => Add("interstitial failed: " + e.Message);
        interstitial.OnAdOpening += () => Add("interstitial opening");
        interstitial.OnAdClosed += () =>
        {
            Add("interstitial closed");
            LoadInterstitial();
        };
        interstitial.LoadAd(new AdRequest());
    }

    private void LoadRewarded()
    {
        rewarded = new RewardedAd("house/rewarded/demo");
        rewarded.OnAdLoaded += () =>
        {
            Add("rewarded loaded");
            if (showWhenLoaded && mode == Modes.Rewarded) rewarded.Show();
        };
        rewarded.OnAdFailedToLoad += e => Add("rewarded failed: " + e.Message);
        rewarded.OnAdOpening += () => Add("rewarded opening");
        rewarded.OnAdFailedToShow += e => Add("rewarded failed to show: " + e.Message);
        rewarded.OnUserEarnedReward += r => Add("reward earned");
        rewarded.OnAdClosed += () =>
        {
            Add("rewarded closed");
            LoadRewarded();
        };
        rewarded.LoadAd(new AdRequest());
    }

    public void ShowInterstitial()
    {
        if (interstitial is { } i && i.IsLoaded()) i.Show();
        else Add("no interstitial loaded");
    }

    /// <summary>
    /// Makes no IsLoaded check, unlike ShowInterstitial; the OnAdFailedToShow handler lists a show
    /// that fails.
    /// </summary>
    public void ShowRewarded() => rewarded?.Show();

    private void Add(string line)
    {
        lines.Add(Time.FrameCount + ": " + line);
        // The 13th line pushes out the oldest, so the label holds at most 12.
        if (lines.Count > 12) lines.RemoveAt(0);
        log.Value = string.Join("\n", lines);
    }
}
