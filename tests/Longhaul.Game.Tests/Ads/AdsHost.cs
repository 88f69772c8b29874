using Longhaul.Engine;
using Longhaul.Game.Ads;
using Longhaul.Game.Platform.Ads;
using Longhaul.Game.Platform.RemoteDatabase;
using Longhaul.Game.Tests.Platform;

namespace Longhaul.Game.Tests.Ads;

/// <summary>
/// A headless game with the ads service objects made as the welcome scene makes them, quick house adverts
/// (2 frames to load, 1 s rewarded, 0.5 s before an interstitial closes) and a remote configuration in a
/// temporary file (or any endpoint given). 20 frames a second. Reads time out after 15 s unless told:
/// only a test of a server that never answers needs it short.
/// </summary>
public sealed class AdsHost : IDisposable
{
    private readonly PlatformHost host;
    private readonly string configPath;

    public AdsHost(string? remoteJson = null, bool online = true, string? endpoint = null, Action<HostOptions>? more = null, bool create = true, double timeoutSeconds = 15)
    {
        configPath = Path.Combine(Path.GetTempPath(), "longhaul-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(configPath, remoteJson ?? "{}");
        host = new PlatformHost(o =>
        {
            o.Online = online;
            o.FrameDelta = 0.05;
            o.Settings[HouseAdService.LatencySetting] = "2";
            o.Settings[HouseAdService.CloseDelaySetting] = "0.5";
            o.Settings[HouseAdService.RewardSecondsSetting] = "1";
            o.Settings[RemoteDatabaseApp.EndpointSetting] = endpoint ?? new Uri(configPath).AbsoluteUri;
            more?.Invoke(o);
        });
        if (create)
        {
            Pacing = AdServices.Create(new RemoteDatabaseOptions { Timeout = TimeSpan.FromSeconds(timeoutSeconds) });
            Ads = Pacing.googleAdsManager;
        }
    }

    public static string Config(string timer, string gaid) => "{\"timer\":{\"comlonghaulgame\":" + timer + "},\"gaid\":{\"comlonghaulgame\":" + gaid + "}}";

    /// <summary>The remote configuration file.</summary>
    public string ConfigPath => configPath;

    public AdManager Pacing { get; } = null!;
    public GoogleAdsManager Ads { get; } = null!;
    public HeadlessHost Host => host.Host;
    public HouseAdService Service => AdsSdk.Service;
    public PlatformHost Platform => host;

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Steps until the remote reads have been applied (the reads run on other threads).</summary>
    public void AwaitRemote() => RemoteDatabaseTests.StepUntil(host, () => RemoteCompletions.Pending == 0);

    public void AwaitInterstitial() => Assert.True(Host.RunUntil(() => Ads.interstitial?.IsLoaded() == true, 5), "no interstitial loaded");

    public void AwaitRewarded() => Assert.True(Host.RunUntil(() => Ads.rewardBasedVideo?.IsLoaded() == true, 5), "no rewarded video loaded");

    /// <summary>Waits for the close button of the interstitial on screen and presses it.</summary>
    public void CloseInterstitial()
    {
        Assert.True(Host.RunUntil(() => Host.Find("House Ads/Interstitial/Close")?.ActiveInHierarchy == true, 2));
        Host.Click("House Ads/Interstitial/Close");
        Step(2);
    }

    public bool Logged(string line)
    {
        foreach (var (_, text) in host.Context.Log.Recent)
        {
            if (text == line) return true;
        }
        return false;
    }

    public int LoggedCount(string line)
    {
        int n = 0;
        foreach (var (_, text) in host.Context.Log.Recent)
        {
            if (text == line) n++;
        }
        return n;
    }

    public void Dispose()
    {
        host.Dispose();
        File.Delete(configPath);
    }
}
