using Longhaul.Engine;

namespace Longhaul.Game.Ads;

/// <summary>
/// The player's "adverts off" setting, in the plain store ("AdvertsOff", 1 = off). With adverts off no
/// banner or interstitial is shown, and a rewarded grant is given at once without a video; the buttons that
/// would play one read <see cref="RewardCaption"/> and say "Get it".
/// </summary>
public static class AdSettings
{
    public const string Key = "AdvertsOff";

    /// <summary>The caption of a rewarded-grant button while adverts are off.</summary>
    public const string GetItCaption = "Get it";

    public static bool AdvertsOff
    {
        get => PlayerPrefs.GetInt(Key, 0) == 1;
        set
        {
            if (AdvertsOff == value) return;
            PlayerPrefs.SetInt(Key, value ? 1 : 0);
            // The banner goes or comes back at once.
            if (GoogleAdsManager.instance is { } ads && EngineObject.IsAlive(ads)) ads.RequestBanner();
        }
    }

    /// <summary>The caption for a rewarded-grant button: its own with adverts on, "Get it" with them off.</summary>
    public static string RewardCaption(string withAdverts) => AdvertsOff ? GetItCaption : withAdverts;
}
