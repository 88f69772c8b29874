/*
 * Exercises the house advert service through its interstitial, rewarded and banner classes, with
 * connection, fill rate and timings fixed by settings. A load answers through events on a later
 * frame, so the tests ask, step the host, and then compare an ordered log or a count. The adverts
 * of a host share AdsSdk.Service, which tells whether a full-window advert or a banner is on
 * screen.
 */
using Longhaul.Engine;
using Longhaul.Game.Platform.Ads;

namespace Longhaul.Game.Tests.Platform;

public class HouseAdServiceTests
{
    private static PlatformHost NewHost(bool online = true, string fillRate = "1") => new(o =>
    {
        o.Online = online;
        // Each step is 0.05 s, so the close delay of 0.5 s takes about 10 steps and the reward
        // time of 1 s about 20.
        o.FrameDelta = 0.05;
        o.Settings[HouseAdService.FillRateSetting] = fillRate;
        o.Settings[HouseAdService.LatencySetting] = "2";
        o.Settings[HouseAdService.CloseDelaySetting] = "0.5";
        o.Settings[HouseAdService.RewardSecondsSetting] = "1";
    });

    /// <summary>
    /// Writes each event as one entry, so a test can compare the whole sequence and catch a
    /// missing, extra or misplaced event. Load failures carry their message for the tests that
    /// check the reason.
    /// </summary>
    private static RewardedAd Rewarded(List<string> log, string id = "house/rewarded/test")
    {
        var ad = new RewardedAd(id);
        ad.OnAdLoaded += () => log.Add("loaded");
        ad.OnAdFailedToLoad += e => log.Add("failed to load: " + e.Message);
        ad.OnAdOpening += () => log.Add("opening");
        ad.OnAdFailedToShow += e => log.Add("failed to show");
        ad.OnUserEarnedReward += r => log.Add("earned");
        ad.OnAdClosed += () => log.Add("closed");
        return ad;
    }

    [Fact]
    public void AnInterstitialLoadsOnALaterFrameAndClosesOnlyAfterItsDelay()
    {
        using var h = NewHost();
        var log = new List<string>();
        var ad = new InterstitialAd("house/interstitial/test");
        ad.OnAdLoaded += () => log.Add("loaded");
        ad.OnAdOpening += () => log.Add("opening");
        ad.OnAdClosed += () => log.Add("closed");
        ad.LoadAd(new AdRequest());
        Assert.Empty(log);
        Assert.False(ad.IsLoaded());
        Assert.True(h.Host.RunUntil(ad.IsLoaded, 1));
        ad.Show();
        // Showing uses up the load at once; another show needs another LoadAd.
        Assert.False(ad.IsLoaded());
        Assert.True(AdsSdk.Service.ShowingFullWindow);
        h.Step();
        var close = h.Host.Find("House Ads/Interstitial/Close")!;
        // One step is 0.05 s, well short of the delay, so the button exists but is hidden.
        Assert.False(close.ActiveSelf);
        h.Host.RunFor(0.6);
        Assert.True(close.ActiveSelf);
        h.Host.Click("House Ads/Interstitial/Close");
        h.Step(2);
        Assert.Equal(new[] { "loaded", "opening", "closed" }, log);
        Assert.False(AdsSdk.Service.ShowingFullWindow);
        // A show without a fresh load must open nothing.
        ad.Show();
        h.Step(2);
        Assert.False(AdsSdk.Service.ShowingFullWindow);
    }

    [Theory]
    [InlineData(0.3, false)]
    [InlineData(1.2, true)]
    public void ARewardedAdPaysOnlyWhenWatchedToTheEnd(double watched, bool earned)
    {
        using var h = NewHost();
        var log = new List<string>();
        var ad = Rewarded(log);
        ad.LoadAd(new AdRequest());
        Assert.True(h.Host.RunUntil(ad.IsLoaded, 1));
        ad.Show();
        // The game may be slowed behind the advert: the countdown runs in real time.
        Time.TimeScale = 0.02f;
        h.Host.RunFor(watched);
        h.Host.Click("House Ads/Rewarded/Close");
        h.Step(2);
        // The reward is reported before the close, so a handler for the close can already rely on
        // it.
        var expected = earned ? new[] { "loaded", "opening", "earned", "closed" } : new[] { "loaded", "opening", "closed" };
        Assert.Equal(expected, log);
    }

    [Fact]
    public void ShowingARewardedAdThatIsNotLoadedReportsAFailedShow()
    {
        using var h = NewHost();
        var log = new List<string>();
        var ad = Rewarded(log);
        ad.Show();
        h.Step(2);
        Assert.Equal(new[] { "failed to show" }, log);
        Assert.False(AdsSdk.Service.ShowingFullWindow);
    }

    /// <summary>
    /// Each row breaks one condition and leaves the others good. An id needs the house prefix, a
    /// kind that fits the advert class and a name without forms like "Bad Name".
    /// </summary>
    [Theory]
    [InlineData("house/rewarded/test", true, "0", "No fill")]
    [InlineData("house/rewarded/test", false, "1", "No internet")]
    [InlineData("", true, "1", "Invalid ad unit id")]
    [InlineData("ca-app/123", true, "1", "Invalid ad unit id")]
    [InlineData("house/banner/test", true, "1", "not rewarded")]
    [InlineData("house/rewarded/Bad Name", true, "1", "Invalid ad unit id")]
    public void ALoadFailsWithItsReason(string id, bool online, string fillRate, string reason)
    {
        using var h = NewHost(online, fillRate);
        var log = new List<string>();
        var ad = Rewarded(log, id);
        ad.LoadAd(new AdRequest());
        h.Step(3);
        // Exactly one report per load: a second failure or a late "loaded" would fail here.
        var line = Assert.Single(log);
        Assert.StartsWith("failed to load: ", line);
        Assert.Contains(reason, line);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void AFillRateServesAboutItsShareOfLoads()
    {
        using var h = NewHost(fillRate: "0.5");
        int loaded = 0, failed = 0;
        for (int i = 0; i < 200; i++)
        {
            // Each load has its own unit id, because repeated failures of one unit make its
            // answers slower.
            var ad = new InterstitialAd("house/interstitial/t" + i);
            ad.OnAdLoaded += () => loaded++;
            ad.OnAdFailedToLoad += _ => failed++;
            ad.LoadAd(new AdRequest());
        }
        Assert.True(h.Host.RunUntil(() => loaded + failed == 200, 60));
        // Independent draws at one half give 100 loads on average with a deviation of about 7, so
        // these limits lie some four deviations out.
        Assert.InRange(loaded, 70, 130);
    }

    [Fact]
    public void AUnitThatKeepsFailingAnswersLaterEachTimeUpToABound()
    {
        using var h = NewHost(fillRate: "0");
        var gaps = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            int asked = Time.FrameCount;
            bool done = false;
            // A new advert object with the same id each time: the growing delay has to be
            // remembered per unit, not in the object.
            var ad = new InterstitialAd("house/interstitial/same");
            ad.OnAdFailedToLoad += _ => done = true;
            ad.LoadAd(new AdRequest());
            Assert.True(h.Host.RunUntil(() => done, 120));
            gaps.Add(Time.FrameCount - asked);
        }
        // Gaps two to nine must each exceed the one before. The tenth is not compared with the
        // ninth, as the bound may be reached there.
        for (int i = 1; i < 9; i++) Assert.True(gaps[i] > gaps[i - 1], string.Join(",", gaps));
        Assert.Equal(gaps[9], gaps[11]);
    }

    [Fact]
    public void ADestroyedBannerLeavesTheScreenAndReportsNothing()
    {
        using var h = NewHost();
        int reports = 0;
        var a = new BannerView("house/banner/a", new AdSize(250, 50), AdPosition.Top);
        a.OnBannerAdLoaded += () => reports++;
        a.LoadAd(new AdRequest());
        Assert.True(h.Host.RunUntil(() => a.IsVisible, 1));
        Assert.Equal(1, AdsSdk.Service.VisibleBanners);
        var b = new BannerView("house/banner/b", new AdSize(250, 50), AdPosition.Bottom);
        // The weight of 100 tells a stray report from the second banner apart from a repeated one
        // of the first.
        b.OnBannerAdLoaded += () => reports += 100;
        b.LoadAd(new AdRequest());
        // Destroyed while its load is still pending, so the answer must be dropped silently.
        b.Destroy();
        a.Destroy();
        h.Step(6);
        Assert.Equal(1, reports);
        Assert.Equal(0, AdsSdk.Service.VisibleBanners);
        Assert.Null(h.Host.Find("House Ads/Banner"));
    }

    /// <summary>
    /// A bad size is not refused by the constructor; it surfaces through the load-failed event
    /// after LoadAd.
    /// </summary>
    [Theory]
    [InlineData(250, 50, true)]
    [InlineData(0, 50, false)]
    [InlineData(5000, 50, false)]
    public void ABannerSizeIsChecked(int w, int hgt, bool loads)
    {
        using var h = NewHost();
        string? failure = null;
        var a = new BannerView("house/banner/a", new AdSize(w, hgt), AdPosition.Top);
        a.OnBannerAdLoadFailed += e => failure = e.Message;
        a.LoadAd(new AdRequest());
        h.Step(4);
        Assert.Equal(loads, a.IsVisible);
        // Together with the check above, a banner either shows or reports a failure, never both or
        // neither.
        Assert.Equal(loads, failure is null);
    }
}
