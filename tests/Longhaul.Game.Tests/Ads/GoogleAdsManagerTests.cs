/*
 * Checks how the ads service pays out rewards and keeps its adverts loaded, on a headless game
 * built by AdsHost. A test either sets RewardType and calls RewardNow directly, or goes through
 * Pacing.Reward, a rewarded video on screen and the frame that pays. The outcome is read from
 * Prefs, from hooks registered with RewardHooks, from the advert objects and from the log. The
 * tests depend on AdsHost's timing: 0.05 s frames, two frames to load an advert and 1 s to earn a
 * reward.
 */
using Longhaul.Engine;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Ads;

public class GoogleAdsManagerTests
{
    /// <summary>
    /// With no hook registered, GetJob, DubleReward and truckRecuse change none of the three
    /// values. The row "freecoins" pins the match as case-sensitive: "FreeCoins" adds 2000, its
    /// lower-case form adds 0.
    /// </summary>
    public static TheoryData<string?, float, float, float> PlainGrants => new()
    {
        // reward type, money added, truck condition and fuel after (both start at 0.25)
        { "FreeCoins", 2000, 0.25f, 0.25f },
        { "RewardFreeCoins", 200, 0.25f, 0.25f },
        { "TruckRepir", 0, 1f, 0.25f },
        { "TruckGais", 0, 0.25f, 1f },
        { "GetJob", 0, 0.25f, 0.25f },
        { "DubleReward", 0, 0.25f, 0.25f },
        { "truckRecuse", 0, 0.25f, 0.25f },
        { "freecoins", 0, 0.25f, 0.25f },
        { "", 0, 0.25f, 0.25f },
        { null, 0, 0.25f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(PlainGrants))]
    public void EachRewardTypeGrantsWhatItNamesAndNoneGrantsNothing(string? type, float money, float condition, float fuel)
    {
        using var h = new AdsHost();
        // Both values start at 0.25, away from the 1 that a grant sets, so a grant to the wrong
        // one shows as clearly as a missing grant.
        Prefs.TruckDamage = 0.25f;
        Prefs.Fuel = 0.25f;
        float before = Prefs.Money;
        h.Ads.RewardType = type;
        h.Ads.RewardNow();
        Assert.Equal(before + money, Prefs.Money);
        Assert.Equal(condition, Prefs.TruckDamage);
        Assert.Equal(fuel, Prefs.Fuel);
        Assert.Null(h.Ads.RewardType);
        // Granted once: a second call has nothing left to grant.
        h.Ads.RewardNow();
        Assert.Equal(before + money, Prefs.Money);
    }

    [Theory]
    [InlineData("GetJob")]
    [InlineData("DubleReward")]
    [InlineData("TruckRepir")]
    [InlineData("TruckGais")]
    [InlineData("truckRecuse")]
    [InlineData("FreeCoins")]
    public void APanelsOwnGrantReplacesThePlainOne(string type)
    {
        using var h = new AdsHost();
        var calls = new List<string>();
        // All six hooks are registered, not just the one under test, so a call to a wrong hook
        // would show up in the list.
        foreach (var t in new[] { "GetJob", "DubleReward", "TruckRepir", "TruckGais", "truckRecuse", "FreeCoins" })
        {
            string k = t;
            RewardHooks.Register(k, () => calls.Add(k));
        }
        Prefs.TruckDamage = 0.25f;
        float money = Prefs.Money;
        h.Ads.RewardType = type;
        h.Ads.RewardNow();
        Assert.Equal(new[] { type }, calls);
        // Unchanged money and condition show that the plain grant did not run beside the hook; for
        // FreeCoins it would have added 2000.
        Assert.Equal(money, Prefs.Money);
        Assert.Equal(0.25f, Prefs.TruckDamage);
    }

    [Fact]
    public void ARequestWithoutAVideoThenAnotherTypeGrantsTheSecond()
    {
        using var h = new AdsHost();
        var jobs = 0;
        RewardHooks.Register("GetJob", () => jobs++);
        float money = Prefs.Money;
        // Before the first video has loaded: nothing to show, a new one is asked for.
        h.Step();
        // One frame has run and a load takes two, so the video cannot be ready yet.
        Assert.False(h.Ads.rewardBasedVideo!.IsLoaded());
        h.Pacing.Reward("GetJob");
        Assert.True(h.Logged("Rewad Is Not Loaded"));
        // The refused request leaves its type behind. The next request must overwrite it, or the
        // video would pay for GetJob.
        Assert.Equal("GetJob", h.Ads.RewardType);
        h.AwaitRewarded();
        h.Pacing.Reward("FreeCoins");
        // The money changes while the video is still on screen, so the close button is pressed
        // only after the reward was earned.
        Assert.True(h.Host.RunUntil(() => Prefs.Money != money, 3));
        h.Host.Click("House Ads/Rewarded/Close");
        h.Step(3);
        Assert.Equal(money + 2000, Prefs.Money);
        Assert.Equal(0, jobs);
        Assert.True(h.Logged("HandleRewardedAdClosed event received"));
    }

    [Fact]
    public void ARewardEarnedBehindASlowedGameIsGrantedOnTheNextFrame()
    {
        using var h = new AdsHost();
        h.AwaitRewarded();
        float money = Prefs.Money;
        // At this scale a 0.05 s frame advances scaled time by only 0.001 s.
        Time.TimeScale = 0.02f;
        h.Pacing.Reward("FreeCoins");
        // Stops at whichever comes first, the flag or the money. A grant made straight from the
        // earned report would end the wait with the flag down and fail the next assertion.
        Assert.True(h.Host.RunUntil(() => h.Ads.Okkkk || Prefs.Money != money, 3));
        Assert.True(h.Ads.Okkkk, "the earned report only raises the flag");
        Assert.Equal(money, Prefs.Money);
        h.Step();
        Assert.False(h.Ads.Okkkk);
        Assert.Equal(money + 2000, Prefs.Money);
    }

    [Fact]
    public void ClosingARewardedVideoEarlyGrantsNothingAndLoadsAnother()
    {
        using var h = new AdsHost();
        h.AwaitRewarded();
        var first = h.Ads.rewardBasedVideo;
        float money = Prefs.Money;
        h.Pacing.Reward("FreeCoins");
        // Three frames are 0.15 s, well short of the 1 s needed to earn the reward.
        h.Step(3);
        h.Host.Click("House Ads/Rewarded/Close");
        // Runs past the moment the reward would have been earned, so a late grant would be caught,
        // and leaves time for the replacement to load.
        h.Host.RunFor(2);
        Assert.Equal(money, Prefs.Money);
        Assert.NotSame(first, h.Ads.rewardBasedVideo);
        Assert.True(h.Ads.rewardBasedVideo!.IsLoaded());
    }

    [Fact]
    public void InvokIdLeavesOneBannerWithTheNewIdentifier()
    {
        using var h = new AdsHost();
        Assert.True(h.Host.RunUntil(() => h.Service.VisibleBanners == 1, 2));
        h.Ads.BannerId = "house/banner/remote";
        h.Ads.RewardId = "house/rewarded/remote";
        // Called twice in a row, so a banner left over from either call, or from the start, would
        // raise the count above one.
        h.Ads.InvokId();
        h.Ads.InvokId();
        h.Host.RunFor(1);
        Assert.Equal(1, h.Service.VisibleBanners);
        Assert.Equal("house/banner/remote", h.Ads.bannerAd!.AdUnitId);
        Assert.Equal("house/rewarded/remote", h.Ads.rewardBasedVideo!.AdUnitId);
        Assert.True(h.Logged("invok thay gyu"));
        Assert.True(h.Logged("invok thay gyu22222222"));
    }

    [Fact]
    public void AFailedInterstitialLoadIsAskedForAgain()
    {
        using var h = new AdsHost(more: o => o.Settings["ads.fillRate"] = "0");
        h.Host.RunFor(2);
        // Two failures and three load lines within 2 s show that asking goes on after a repeated
        // failure, not just after the first.
        Assert.True(h.LoggedCount("HandleFailedToReceiveAd event received with message: No fill: no advert to show for house/interstitial/welcome.") >= 2);
        Assert.True(h.LoggedCount("Interretiv is Load") >= 3);
    }

    [Fact]
    public void ASecondServiceDestroysItselfAndTheFirstStays()
    {
        using var h = new AdsHost();
        h.Step();
        var second = new GameObject("Second").AddComponent<GoogleAdsManager>();
        h.Step(3);
        Assert.True(second.IsDestroyed);
        Assert.Same(h.Ads, GoogleAdsManager.instance);
        Assert.True(h.Host.RunUntil(() => h.Service.VisibleBanners == 1, 2));
        // Runs one more second after the first banner appears, so that a banner from the destroyed
        // service would still be counted.
        h.Host.RunFor(1);
        Assert.Equal(1, h.Service.VisibleBanners);
    }
}
