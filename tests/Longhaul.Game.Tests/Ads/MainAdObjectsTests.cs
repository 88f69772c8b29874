/*
 * Loads the Main scene and checks its advert places and debug line before and after the first
 * frame. The order matters: the inactive state can be seen only before the first step, which
 * activates the interstitial place.
 */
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
        // Set to 4 because a missing key also reads as 0; only a stored non-zero value proves that
        // the first frame reset the count.
        PlayerPrefs.SetInt("Count", 4);
        foreach (var path in new[] { "Assets/Ads/Interstitial", "Assets/Ads/Banner", "Assets/Ads/RewardedVideo", "UI/debug" })
        {
            var go = g.Host.Find(path);
            Assert.True(go is not null, path);
            Assert.False(go!.ActiveSelf, path);
        }
        Assert.NotNull(g.Host.Find("Assets/Ads/Interstitial")!.GetComponent<AdInter>());
        Assert.NotNull(g.Host.Find("UI/debug")!.GetComponent<Text>());
        Assert.NotNull(g.Host.Find("UI")!.GetComponent<InitMultiplayer>());

        // The scene's first frame turns the ad places on; the interstitial place restarts the map-section count.
        g.Step();
        Assert.True(g.Host.Find("Assets/Ads/Interstitial")!.ActiveSelf);
        Assert.Equal(0, PlayerPrefs.GetInt("Count"));
        Assert.NotNull(AdInter.Instans);
        g.Host.Find("UI")!.GetComponent<InitMultiplayer>()!.ListRoom();
        Assert.Equal("listele", g.Host.Find("UI/debug")!.GetComponent<Text>()!.Value);
    }
}
