using Longhaul.Engine.UI;

namespace Longhaul.Game.Tests.Ads;

public class AdsFrameAllocationTests
{
    [Fact]
    public void SteadyFramesWithABannerACountdownAndAnAdvertOnScreenAllocateNothing()
    {
        using var h = new AdsHost(AdsHost.Config("600", "{\"banner\":\"house/banner/remote\"}"), more: o =>
        {
            o.FrameDelta = 1.0 / 60.0;
            o.Settings["ads.rewardSeconds"] = "30";
        });
        h.AwaitRemote();
        h.AwaitRewarded();
        h.AwaitInterstitial();
        h.Step(30);
        Assert.Equal(1, h.Service.VisibleBanners);
        Assert.True(h.Pacing.timer > 0);
        Measure(h, 120, "banner and paced countdown");

        h.Pacing.Reward("FreeCoins");
        h.Step(30);
        Assert.True(h.Service.ShowingFullWindow);
        // The countdown's label changes once a second, and a label's new text is laid out (by the engine);
        // the frames in between, with the progress bar moving, must allocate nothing.
        var status = h.Host.Find("House Ads/Rewarded/Status")!.GetComponent<Text>()!;
        string shown = status.Value;
        Assert.True(h.Host.RunUntil(() => status.Value != shown, 2));
        h.Step();
        Measure(h, 50, "rewarded video counting down");
    }

    private static void Measure(AdsHost h, int frames, string what)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{what}: {bytes} bytes over {frames} frames");
    }
}
