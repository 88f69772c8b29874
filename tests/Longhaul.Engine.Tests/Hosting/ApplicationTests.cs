/*
 * Checks the static Application and Screen members against the host behind them: which addresses
 * OpenURL passes on, and whether settings read back as they were set.
 */
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Hosting;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.com/truck?a=1&b=2", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("https://x.com/; rm -rf ~", true)]
    public void OnlyWebAddressesAreOpenedAndEachAsOneArgument(string url, bool opened)
    {
        using var t = new TestHost();
        var seen = new List<string>();
        // Collects the addresses in a list, so no browser is started.
        t.Context.App.UrlOpener = seen.Add;
        Application.OpenURL(url);
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (opened) Assert.StartsWith(url.Split(' ')[0].Split(';')[0], seen[0]);
        else Assert.True(t.Context.Log.Contains("Refused to open"));
    }

    [Fact]
    public void ApplicationAndScreenReportTheirSettings()
    {
        using var t = new TestHost(o => o.Online = true);
        Assert.Equal("com.longhaul.game", Application.Identifier);
        Assert.False(Application.IsEditor);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Application.TargetFrameRate = 30;
        Assert.Equal(30, Application.TargetFrameRate);
        Screen.SetResolution(1280, 720, true);
        Assert.Equal((1280, 720), t.Context.ScreenInfo.RequestedResolution);
        Assert.Equal(1280, Screen.Width);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, Screen.SleepTimeout);
        Application.Quit();
        Assert.True(t.Host.QuitRequested);
        // A second host with default options is offline. Run evaluates the static property in that
        // host's context rather than in the first one's.
        using var offline = new TestHost();
        Assert.Equal(NetworkReachability.NotReachable, offline.Host.Run(() => Application.InternetReachability));
    }
}
