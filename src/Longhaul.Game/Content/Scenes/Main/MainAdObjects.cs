using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Multiplayer;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// The ad objects under "Assets/Ads" and the on-screen debug line. The ads service itself is made in the
/// welcome scene and survives loads; these places use it: "Interstitial" carries `AdInter`, "Banner" puts
/// the banner up, "RewardedVideo" makes sure a video is loaded. All three wait inactive until the scene's
/// first frame turns them on.
/// </summary>
internal static class MainAdObjects
{
    public static void Build(MainSceneBuild b)
    {
        var ads = MainSceneBuild.Child(b.Assets, "Ads");
        var inter = MainSceneBuild.Child(ads, "Interstitial");
        inter.AddComponent<AdInter>();
        inter.SetActive(false);
        var banner = MainSceneBuild.Child(ads, "Banner");
        banner.AddComponent<AdBannerSlot>();
        banner.SetActive(false);
        var rewarded = MainSceneBuild.Child(ads, "RewardedVideo");
        rewarded.AddComponent<AdRewardedSlot>();
        rewarded.SetActive(false);

        var debug = b.Ui.Label("debug", Place.BottomLeft(20, 20, 1200, 60), "", 32, TextAnchor.MiddleLeft, new Color(1f, 1f, 0.4f));
        debug.GameObject.SetActive(false);
        b.Ui.Rect.GameObject.AddComponent<InitMultiplayer>();
    }
}
