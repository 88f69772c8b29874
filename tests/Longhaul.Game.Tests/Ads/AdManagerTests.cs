/*
 * Drives the advert layer through AdsHost: paced and unpaced interstitial requests, rewards,
 * banners and the remote configuration behind them. AdsHost takes that configuration as JSON text
 * or from a loopback HTTP server and starts the reads when it creates the service, so tests call
 * AwaitRemote before looking at values. An interstitial is awaited before a request and closed
 * before the next, so that a refusal can be put down to the rule under test. The manager
 * instances, AdSettings, Prefs and Time are reached statically, so money is compared with a
 * reading taken beforehand.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;
using Longhaul.Game.Tests.Platform;

namespace Longhaul.Game.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// Ends in "remote" where the scene's own identifiers end in "welcome", so an assert shows
    /// which source won. The keys banner, inter and reward feed BannerId, InterId and RewardId.
    /// </summary>
    private const string RemoteIds = "{\"banner\":\"house/banner/remote\",\"inter\":\"house/interstitial/remote\",\"reward\":\"house/rewarded/remote\"}";

    private static bool Showing(AdsHost h) => h.Service.ShowingFullWindow;

    [Fact]
    public void ARemoteIntervalDropsPacedRequestsForThatMuchGameTimeWhileUnpacedOnesShow()
    {
        using var h = new AdsHost(AdsHost.Config("120", RemoteIds));
        h.AwaitRemote();
        float arrived = Time.GameTime;
        Assert.Equal(120f, h.Pacing.intervalTime);
        // With an advert loaded, the refusal below comes from the countdown and not from having
        // nothing to show.
        h.AwaitInterstitial();
        // The countdown starts when the value arrives.
        h.Pacing.Inter();
        Assert.False(Showing(h));
        // Logged even though the request is dropped; offline it isn't, so the line comes after the
        // connection check and before the pacing one.
        Assert.True(h.Logged("Inter Ad Is Working"));
        // ConfirmInter ignores the countdown and, as the loop below shows, doesn't restart it.
        h.Pacing.ConfirmInter();
        Assert.True(Showing(h));
        h.CloseInterstitial();
        h.AwaitInterstitial();

        float shownAt = -1;
        // Asks every half second. Dropped requests must not restart the countdown, or with this
        // polling it would never run out.
        while (Time.GameTime - arrived < 125)
        {
            h.Pacing.Inter();
            if (Showing(h))
            {
                shownAt = Time.GameTime - arrived;
                break;
            }
            h.Host.RunFor(0.5);
        }
        Assert.InRange(shownAt, 119.5f, 121f);
        h.CloseInterstitial();
        h.AwaitInterstitial();
        // The paced advert that was shown started a new 120 seconds, so this is dropped, while
        // ChekingInternet goes through regardless.
        h.Pacing.Inter();
        Assert.False(Showing(h));
        h.Pacing.ChekingInternet();
        Assert.True(Showing(h));
    }

    [Fact]
    public void TheCountdownStandsStillWhileTheGameIsPaused()
    {
        using var h = new AdsHost(AdsHost.Config("30", RemoteIds));
        h.AwaitRemote();
        Time.TimeScale = 0f;
        // Runs for twice the interval at time scale 0, which takes nothing off the countdown. At
        // normal scale 31 seconds are then enough for the 30.
        h.Host.RunFor(60);
        h.AwaitInterstitial();
        h.Pacing.Inter();
        Assert.False(Showing(h));
        Time.TimeScale = 1f;
        h.Host.RunFor(31);
        h.Pacing.Inter();
        Assert.True(Showing(h));
    }

    /// <summary>
    /// An absent interval, the number 0 and the text "0" all mean no pacing, so three requests in a
    /// row show.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"timer\":{\"comlonghaulgame\":0}}")]
    [InlineData("{\"timer\":{\"comlonghaulgame\":\"0\"}}")]
    public void WithoutAnIntervalEveryPacedRequestShows(string config)
    {
        using var h = new AdsHost(config);
        h.AwaitRemote();
        for (int i = 0; i < 3; i++)
        {
            h.AwaitInterstitial();
            h.Pacing.Inter();
            Assert.True(Showing(h), "request " + i);
            h.CloseInterstitial();
        }
    }

    [Fact]
    public void RemoteIdentifiersReplaceTheScenesAtOnceAndTheInterstitialsOnItsNextRequest()
    {
        using var h = new AdsHost(AdsHost.Config("0", RemoteIds));
        h.AwaitRemote();
        // This log line is what the tests use as the sign that identifiers were applied; a failed
        // read doesn't write it.
        Assert.True(h.Logged("sdbsajdbas"));
        Assert.Equal("house/banner/remote", h.Ads.BannerId);
        Assert.Equal("house/banner/remote", h.Ads.bannerAd!.AdUnitId);
        Assert.Equal("house/rewarded/remote", h.Ads.rewardBasedVideo!.AdUnitId);
        // The interstitial was already requested with the scene's identifier and keeps it; closing
        // it leads to the next request, which uses the remote one.
        Assert.Equal("house/interstitial/welcome", h.Ads.interstitial!.AdUnitId);
        h.Host.RunFor(1);
        Assert.Equal(1, h.Service.VisibleBanners);
        h.AwaitInterstitial();
        h.Pacing.ConfirmInter();
        h.CloseInterstitial();
        Assert.Equal("house/interstitial/remote", h.Ads.interstitial!.AdUnitId);
    }

    [Fact]
    public void AnIdentifierTheConfigurationLeavesOutKeepsTheScenes()
    {
        // A missing key and an explicit null are treated alike: both keep the scene's value.
        using var h = new AdsHost(AdsHost.Config("0", "{\"banner\":\"house/banner/remote\",\"reward\":null}"));
        h.AwaitRemote();
        Assert.Equal("house/banner/remote", h.Ads.BannerId);
        Assert.Equal("house/interstitial/welcome", h.Ads.InterId);
        Assert.Equal("house/rewarded/welcome", h.Ads.RewardId);
    }

    /// <summary>
    /// Each reply is served for both the interval and the identifiers, so it has to be unusable as
    /// either. The oversized one is well-formed JSON, a string of 70 * 1024 nines, and 12.5 is
    /// refused as an interval although it is a number.
    /// </summary>
    public static TheoryData<string, LoopbackJsonServer.Reply> BadAnswers => new()
    {
        { "server error", new(500, "{\"error\":\"boom\"}") },
        { "no answer", new(200, "120", Hang: true) },
        { "malformed", new(200, "{\"banner\":") },
        { "oversized", new(200, "\"" + new string('9', 70 * 1024) + "\"") },
        { "absent", new(200, "null") },
        { "wrong type: object", new(200, "{\"banner\":5,\"inter\":[1],\"reward\":true}") },
        { "wrong type: list", new(200, "[\"house/banner/remote\"]") },
        { "wrong type: text", new(200, "\"two minutes\"") },
        { "wrong type: fraction", new(200, "12.5") },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void AFailedOrUnreadableAnswerLeavesTheScenesValues(string name, LoopbackJsonServer.Reply reply)
    {
        using var server = new LoopbackJsonServer();
        server.Answer("/timer/comlonghaulgame.json", reply);
        server.Answer("/gaid/comlonghaulgame.json", reply);
        // The hanging case ends only by timeout, so 0.3 seconds keeps it short; the others have 15
        // to answer.
        using var h = new AdsHost(endpoint: server.Endpoint, timeoutSeconds: reply.Hang ? 0.3 : 15);
        h.AwaitRemote();
        Assert.Equal(0f, h.Pacing.intervalTime);
        Assert.Equal(0f, h.Pacing.timer);
        Assert.Equal("house/banner/welcome", h.Ads.BannerId);
        Assert.Equal("house/interstitial/welcome", h.Ads.InterId);
        Assert.Equal("house/rewarded/welcome", h.Ads.RewardId);
        Assert.False(h.Logged("sdbsajdbas"), name);
        Assert.Equal(0, h.Platform.Context.Log.ErrorCount);
        if (!reply.Hang)
        {
            Assert.Contains("/timer/comlonghaulgame.json", server.Requests);
            Assert.Contains("/gaid/comlonghaulgame.json", server.Requests);
        }
        h.AwaitInterstitial();
        h.Pacing.Inter();
        Assert.True(Showing(h));
    }

    [Fact]
    public void GoodAnswersOverHttpAreApplied()
    {
        using var server = new LoopbackJsonServer();
        server.Answer("/timer/comlonghaulgame.json", new(200, "\"90\""));
        server.Answer("/gaid/comlonghaulgame.json", new(200, RemoteIds));
        using var h = new AdsHost(endpoint: server.Endpoint);
        h.AwaitRemote();
        Assert.Equal(90f, h.Pacing.intervalTime);
        Assert.Equal("house/interstitial/remote", h.Ads.InterId);
        Assert.True(h.Logged("90"));
    }

    [Fact]
    public void OfflineRequestsShowTheNoticeAndNoAdvert()
    {
        using var h = new AdsHost(AdsHost.Config("0", RemoteIds), online: false);
        h.AwaitRemote();
        h.Host.RunFor(1);
        var notice = h.Pacing.NotInternet;
        Assert.False(notice.ActiveSelf);
        h.Pacing.Inter();
        Assert.True(notice.ActiveSelf);
        Assert.False(h.Logged("Inter Ad Is Working"));
        notice.SetActive(false);
        h.Pacing.ConfirmInter();
        Assert.True(notice.ActiveSelf);
        Assert.False(Showing(h));
        float money = Prefs.Money;
        h.Pacing.Reward("FreeCoins");
        Assert.True(h.Logged("Rewad Is Not Loaded"));
        h.Host.RunFor(2);
        Assert.Equal(money, Prefs.Money);
        Assert.False(Showing(h));
        Assert.Equal(0, h.Service.VisibleBanners);
    }

    [Fact]
    public void WithAdvertsOffNoInterstitialOrBannerShowsAndGrantsComeAtOnce()
    {
        using var h = new AdsHost(AdsHost.Config("0", RemoteIds));
        h.AwaitRemote();
        Assert.True(h.Host.RunUntil(() => h.Service.VisibleBanners == 1, 2));
        h.AwaitInterstitial();
        var label = new UiBuilder(UiBuilder.Canvas("Panel").Parent).Label("Watch", Place.Fill(), "Watch a video");
        // Inactive before RewardCaption is added, so the caption is first set when the label is
        // activated with adverts already off.
        label.GameObject.SetActive(false);
        label.GameObject.AddComponent<RewardCaption>();

        AdSettings.AdvertsOff = true;
        Assert.Equal(0, h.Service.VisibleBanners);
        float money = Prefs.Money;
        h.Pacing.Reward("FreeCoins");
        Assert.Equal(money + 2000, Prefs.Money);
        h.Pacing.Inter();
        h.Pacing.ConfirmInter();
        h.Host.RunFor(2);
        Assert.False(Showing(h));
        Assert.False(h.Pacing.NotInternet.ActiveSelf);
        Assert.Equal(0, h.Service.VisibleBanners);
        label.GameObject.SetActive(true);
        Assert.Equal("Get it", label.Value);

        AdSettings.AdvertsOff = false;
        // The caption is worked out on activation, so the label is switched off and on to get its
        // own text back.
        label.GameObject.SetActive(false);
        label.GameObject.SetActive(true);
        Assert.Equal("Watch a video", label.Value);
        Assert.True(h.Host.RunUntil(() => h.Service.VisibleBanners == 1, 2));
        h.Pacing.Inter();
        Assert.True(Showing(h));
    }

    [Fact]
    public void ReadingTheConfigurationAgainWhileAReadIsUnderWayAppliesBothAnswers()
    {
        using var server = new LoopbackJsonServer();
        // Starts at zero, so an interval answer is held until a Release, and each Release lets one
        // through.
        using var gate = new SemaphoreSlim(0);
        server.Answer("/timer/comlonghaulgame.json", new(200, "45", Gate: gate));
        server.Answer("/gaid/comlonghaulgame.json", new(200, RemoteIds));
        using var h = new AdsHost(endpoint: server.Endpoint);
        h.Pacing.LoadAdCountServer();
        RemoteDatabaseTests.StepUntil(h.Platform, () => h.LoggedCount("sdbsajdbas") == 2);
        // The first interval answers and is applied; the second is still on its way.
        gate.Release();
        RemoteDatabaseTests.StepUntil(h.Platform, () => h.LoggedCount("45") == 1);
        // Cleared so that the second answer is visible: the timer would otherwise still be near 45
        // from the first.
        h.Pacing.timer = 0;
        gate.Release();
        h.AwaitRemote();
        Assert.Equal(2, h.LoggedCount("45"));
        Assert.InRange(h.Pacing.timer, 44.5f, 45f);
    }

    [Fact]
    public void ASecondAdInterResetsTheCountAgain()
    {
        using var h = new AdsHost();
        // AdInter writes 0 to Count as it is added, the second one too, though Instans stays the
        // first.
        PlayerPrefs.SetInt("Count", 5);
        var first = new GameObject("A").AddComponent<AdInter>();
        Assert.Equal(0, PlayerPrefs.GetInt("Count"));
        PlayerPrefs.SetInt("Count", 3);
        var second = new GameObject("B").AddComponent<AdInter>();
        Assert.Equal(0, PlayerPrefs.GetInt("Count"));
        Assert.Same(first, AdInter.Instans);
        float money = Prefs.Money;
        h.Ads.RewardType = "RewardFreeCoins";
        h.Ads.RewardNow();
        Assert.Equal(money + 200, Prefs.Money);
        Assert.NotNull(second);
    }

    [Fact]
    public void AdInterAsksTheSurvivingServiceForItsAdverts()
    {
        using var h = new AdsHost(AdsHost.Config("0", RemoteIds));
        var inter = new GameObject("A").AddComponent<AdInter>();
        h.AwaitRemote();
        h.AwaitInterstitial();
        h.AwaitRewarded();
        inter.ShorAds();
        Assert.True(Showing(h));
        h.CloseInterstitial();
        float money = Prefs.Money;
        inter.freeCois();
        Assert.True(h.Host.RunUntil(() => Prefs.Money == money + 200, 3));
    }

    [Fact]
    public void ALaterAdManagerGoesButItsReadsRestartTheSurvivorsCountdown()
    {
        using var h = new AdsHost(AdsHost.Config("120", RemoteIds));
        h.AwaitRemote();
        h.Host.RunFor(30);
        // About 120 - 30 = 90, with room for the time the waiting took.
        Assert.InRange(h.Pacing.timer, 80f, 95f);
        var later = AdServices.Create();
        h.AwaitRemote();
        h.Step(2);
        Assert.True(later.IsDestroyed);
        Assert.Same(h.Pacing, AdManager.instance);
        Assert.Same(h.Ads, GoogleAdsManager.instance);
        // The later manager is gone, but its interval answer put the survivor's countdown back to
        // 120.
        Assert.InRange(h.Pacing.timer, 118f, 120f);
        Assert.Equal(1, h.Pacing.m_MyFirstAction.ListenerCount);
        h.Host.RunFor(1);
        Assert.Equal(1, h.Service.VisibleBanners);
    }

    [Fact]
    public void TheServiceSurvivesASceneLoad()
    {
        // The service is created inside scene One rather than by AdsHost, so loading Two would
        // take it down with that scene if it weren't kept.
        using var h = new AdsHost(AdsHost.Config("0", RemoteIds), create: false);
        h.Host.Context.Scenes.Register("One", _ => Scene("One"));
        h.Host.Context.Scenes.Register("Two", _ => Scene("Two"));
        h.Host.LoadScene("One");
        var pacing = AdServices.Create();
        h.AwaitRemote();
        h.Host.LoadScene("Two");
        h.Step(2);
        Assert.True(EngineObject.IsAlive(pacing));
        Assert.Same(pacing, AdManager.instance);
        Assert.True(EngineObject.IsAlive(GoogleAdsManager.instance));
        Assert.True(EngineObject.IsAlive(pacing.NotInternet));
        Assert.Equal(60, Application.TargetFrameRate);
    }

    /// <summary>
    /// An iterator: the root object is created when the scene loader enumerates it, not when Scene
    /// is called.
    /// </summary>
    private static IEnumerable<float> Scene(string name)
    {
        _ = new GameObject(name + " Root");
        yield return 1f;
    }
}
