using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.RemoteDatabase;

namespace Longhaul.Game.Ads;

/// <summary>
/// Builds the ads service objects: a root "AdManager" carrying `AdManager` and `GoogleAdsManager`, with its
/// offline notice "NotInternet" (inactive) as a child canvas, so all of it survives scene loads together.
/// The welcome scene makes it; the remote endpoint comes from the host setting "remote.endpoint".
/// </summary>
public static class AdServices
{
    public const string NotInternetText = "No internet connection. Connect and try again.";

    public static AdManager Create(RemoteDatabaseOptions? remote = null)
    {
        var root = new GameObject("AdManager");
        // Fields are scene data: set them before the components wake.
        root.SetActive(false);
        var ads = root.AddComponent<GoogleAdsManager>();
        var pacing = root.AddComponent<AdManager>();
        pacing.googleAdsManager = ads;
        var settings = EngineContext.Current.Options.Settings;
        pacing.uri = settings.TryGetValue(RemoteDatabaseApp.EndpointSetting, out var e) && !string.IsNullOrWhiteSpace(e) ? e.Trim() : RemoteDatabaseApp.DefaultEndpoint;
        if (remote is not null) pacing.remoteOptions = remote;
        pacing.NotInternet = BuildNotice(root.Transform, pacing);
        root.SetActive(true);
        return pacing;
    }

    private static GameObject BuildNotice(Transform parent, AdManager pacing)
    {
        var canvas = UiBuilder.Canvas("NotInternet", 29000);
        var go = canvas.Rect.GameObject;
        go.Transform.SetParent(parent, false);
        // A box, not a full-window shade: the game under it stays usable.
        var box = canvas.Panel("Panel", Place.Center(0, 0, 900, 360), new Color(0.1f, 0.12f, 0.16f, 0.98f));
        box.Label("Text", Place.Fill(40, 150, 40, 30), NotInternetText, 44);
        box.Button("Retry", Place.Bottom(-180, 40, 300, 90), "Retry", pacing.ChekingInternet);
        box.Button("Close", Place.Bottom(180, 40, 300, 90), "Close", () => go.SetActive(false));
        go.SetActive(false);
        return go;
    }
}
