using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Platform.Ads;

/// <summary>
/// Development scenes for the house adverts in the window: "AdsDemo" puts up a banner and offers the two
/// full-window adverts on buttons; "AdsDemo Interstitial" and "AdsDemo Rewarded" show one as soon as it is
/// loaded. The service's reports are listed on screen.
/// </summary>
internal static class AdsDemoScene
{
    public const string Name = "AdsDemo";
    public const string InterstitialName = "AdsDemo Interstitial";
    public const string RewardedName = "AdsDemo Rewarded";

    internal static void Register(EngineContext ctx)
    {
        ctx.Scenes.Register(Name, s => Build(AdsDemo.Modes.Banner));
        ctx.Scenes.Register(InterstitialName, s => Build(AdsDemo.Modes.Interstitial));
        ctx.Scenes.Register(RewardedName, s => Build(AdsDemo.Modes.Rewarded));
    }

    private static IEnumerable<float> Build(AdsDemo.Modes mode)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.25f, 0.35f, 0.45f);
        var ui = UiBuilder.Canvas("UI");
        ui.Label("Title", Place.Top(0, -260, 1400, 90), "House adverts", 64);
        var log = ui.Label("Reports", Place.Fill(120, 120, 120, 380), "", 34, TextAnchor.UpperLeft);
        var demo = ui.Rect.GameObject.AddComponent<AdsDemo>();
        demo.mode = mode;
        demo.log = log;
        ui.Button("Interstitial", Place.Bottom(-250, 60, 420, 110), "Interstitial", demo.ShowInterstitial);
        ui.Button("Rewarded", Place.Bottom(250, 60, 420, 110), "Rewarded", demo.ShowRewarded);
        yield return 1f;
    }
}
