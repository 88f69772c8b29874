using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Multiplayer;

namespace Longhaul.Game.Tests.Ads;

public class MainAdObjectsTests
{
    [Fact]
    public void TheDrivingSceneHasItsAdPlacesAndDebugLineWaitingInactive()
    {
        using var g = new GameTestHost();
        g.Host.LoadScene("Main");
        g.Step();
        foreach (var path in new[] { "Assets/Ads/Interstitial", "Assets/Ads/Banner", "Assets/Ads/RewardedVideo", "UI/debug" })
        {
            var go = g.Host.Find(path);
            Assert.True(go is not null, path);
            Assert.False(go!.ActiveSelf, path);
        }
        Assert.NotNull(g.Host.Find("Assets/Ads/Interstitial")!.GetComponent<AdInter>());
        Assert.NotNull(g.Host.Find("UI/debug")!.GetComponent<Text>());
        Assert.NotNull(g.Host.Find("UI")!.GetComponent<InitMultiplayer>());

        // Turned on (as the scene's first frame does), the interstitial place restarts the map-section count.
        PlayerPrefs.SetInt("Count", 4);
        g.Host.Find("Assets/Ads/Interstitial")!.SetActive(true);
        Assert.Equal(0, PlayerPrefs.GetInt("Count"));
        Assert.NotNull(AdInter.Instans);
        g.Host.Find("UI")!.GetComponent<InitMultiplayer>()!.ListRoom();
        Assert.Equal("listele", g.Host.Find("UI/debug")!.GetComponent<Text>()!.Value);
    }
}
