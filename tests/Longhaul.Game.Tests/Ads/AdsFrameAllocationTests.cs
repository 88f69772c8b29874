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
            o.Settings["ads.rewardSeconds"] = "60";
        });
        h.AwaitRemote();
        h.AwaitRewarded();
        h.AwaitInterstitial();
        h.Step(400);
        Assert.Equal(1, h.Service.VisibleBanners);
        Assert.True(h.Pacing.timer > 0);
        var quiet = new List<long>();
        for (int i = 0; i < 3; i++) quiet.Add(Measure(h, 50));
        AssertNone(quiet, "banner and paced countdown");

        h.Pacing.Reward("FreeCoins");
        h.Step(400);
        Assert.True(h.Service.ShowingFullWindow);
        // The countdown's label changes once a second, and a label's new text is laid out (by the engine);
        // the frames in between, with the progress bar moving, must allocate nothing.
        var status = h.Host.Find("House Ads/Rewarded/Status")!.GetComponent<Text>()!;
        var counting = new List<long>();
        for (int i = 0; i < 3; i++)
        {
            string shown = status.Value;
            Assert.True(h.Host.RunUntil(() => status.Value != shown, 2));
            h.Step();
            counting.Add(Measure(h, 50));
        }
        AssertNone(counting, "rewarded video counting down");
    }

    private static long Measure(AdsHost h, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // Something the frame allocates shows in every window; the runtime's own one-off work on a busy machine
    // (a few kilobytes once, seen in other steady-frame tests too) shows in one at most.
    private static void AssertNone(List<long> windows, string what) =>
        Assert.True(windows.Min() == 0, $"{what}: {string.Join(", ", windows)} bytes in three windows of 50 frames");
}
