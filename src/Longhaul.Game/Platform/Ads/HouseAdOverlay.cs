/*
 * Builds and keeps the advert canvas on which BannerView strips and full-window adverts appear.
 * CreateBanner makes a new hidden strip per call, and its BannerView then reports each change
 * through BannerShown. ShowFullWindow picks a creative, hands it to a cached HouseAdView and holds
 * Showing until that view reports its close, so the two full-window formats exclude each other.
 * Both paths share the creatives and their cached backdrops.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Platform.Ads;

/// <summary>
/// The service's own canvas "House Ads", above every panel of the game, kept across scene loads: the
/// banner strips and the two full-window views ("Interstitial" and "Rewarded"), built on first use and reused.
/// </summary>
internal sealed class HouseAdOverlay
{
    /// <summary>Reference units per banner point.</summary>
    public const float PointScale = 2f;

    private readonly HouseAdService service;
    private readonly GameObject root;
    private readonly UiBuilder ui;
    /// <summary>
    /// Taken once, so adverts offered after the overlay is built do not appear in it. All can
    /// return new objects on each call, and the backdrop cache needs the same ones.
    /// </summary>
    private readonly HouseAdCreative[] creatives = HouseAdCreative.All();
    /// <summary>
    /// Keyed by object identity, as HouseAdCreative defines no equality of its own.
    /// </summary>
    private readonly Dictionary<HouseAdCreative, Texture2D> backdrops = new();
    private HouseAdView? interstitial;
    private HouseAdView? rewarded;
    private int visibleBanners;

    public HouseAdOverlay(HouseAdService service)
    {
        this.service = service;
        ui = UiBuilder.Canvas("House Ads", 30000);
        root = ui.Rect.GameObject;
        // Without this a scene load would take the canvas, its strips and both views with it.
        EngineObject.DontDestroyOnLoad(root);
    }

    public bool IsAlive => EngineObject.IsAlive(root);

    public GameObject Root => root;

    /// <summary>The full-window advert on screen, or null.</summary>
    public object? Showing { get; private set; }

    public int VisibleBanners => visibleBanners;

    /// <summary>
    /// Expects calls only on a real change of visibility; BannerView.SetShown filters out the rest.
    /// </summary>
    internal void BannerShown(bool shown) => visibleBanners += shown ? 1 : -1;

    /// <summary>
    /// Draws from the whole snapshot. HouseAdCreative.All falls back to a tip when nothing was
    /// offered, so there is at least one entry to pick.
    /// </summary>
    public HouseAdCreative Pick(string unitId)
    {
        int i = EngineContext.Current.Random.Next(creatives.Length);
        return creatives[i];
    }

    /// <summary>
    /// Draws a creative's backdrop on first use and keeps the texture, since painting it pixel by
    /// pixel again for each showing would be wasteful.
    /// </summary>
    public Texture2D BackdropOf(HouseAdCreative c)
    {
        if (!backdrops.TryGetValue(c, out var t))
        {
            t = HouseAdArt.Backdrop(c);
            backdrops[c] = t;
        }
        return t;
    }

    /// <summary>
    /// Gives null for cities, tips and trucks without a registered picture; CreateBanner then
    /// leaves the picture out.
    /// </summary>
    public static Texture2D? TruckPicture(HouseAdCreative c)
    {
        if (c.Kind != HouseAdCreative.Kinds.Truck) return null;
        string path = "Pictures/Truck/" + c.Subject;
        return EngineContext.Current.Resources.IsRegistered(path) ? Resources.Load<Texture2D>(path) : null;
    }

    /// <summary>A banner strip of the given size and place, hidden until shown.</summary>
    public GameObject CreateBanner(AdSize size, AdPosition position, HouseAdCreative c)
    {
        // The standard 320 x 50 banner becomes 640 x 100 units, and the text sizes below follow
        // from h: 36 for the headline and 22 for the body.
        float w = size.Width * PointScale, h = size.Height * PointScale;
        var place = position switch
        {
            AdPosition.Bottom => Place.Bottom(0, 0, w, h),
            AdPosition.TopLeft => Place.TopLeft(0, 0, w, h),
            AdPosition.TopRight => Place.TopRight(0, 0, w, h),
            AdPosition.BottomLeft => Place.BottomLeft(0, 0, w, h),
            AdPosition.BottomRight => Place.BottomRight(0, 0, w, h),
            AdPosition.Center => Place.Center(0, 0, w, h),
            _ => Place.Top(0, 0, w, h),
        };
        var strip = ui.Panel("Banner", place, new Color(0.05f, 0.07f, 0.1f, 1f));
        var go = strip.Rect.GameObject;
        // A house banner leads nowhere: taps go through to the game under it.
        go.GetComponent<Image>()!.RaycastTarget = false;
        // Has to start inactive: SetShown ignores a strip already in the wanted state, so an
        // active one would never be counted as visible.
        go.SetActive(false);
        var art = strip.RawImage("Backdrop", Place.Fill(3), BackdropOf(c));
        // The band around the horizon.
        art.UvRect = new Rect(0, 0.3f, 1, 0.3f);
        // Stays 0 without a truck picture, so the text takes that room; with h at 100 the picture
        // is 160 wide and the text inset 170.
        float pic = 0;
        if (TruckPicture(c) is { } truck)
        {
            pic = h * 1.6f;
            strip.RawImage("Picture", Place.Left(4, 0, pic, h - 8), truck);
        }
        var headline = strip.Label("Headline", Place.Fill(pic + 10, h * 0.42f, 10, 4), c.Headline, (int)(h * 0.36f), TextAnchor.MiddleLeft);
        headline.ResizeTextForBestFit = true;
        headline.ResizeTextMinSize = 10;
        headline.ResizeTextMaxSize = (int)(h * 0.36f);
        var body = strip.Label("Body", Place.Fill(pic + 10, 4, 10, h * 0.55f), c.Body, (int)(h * 0.22f), TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.9f));
        body.ResizeTextForBestFit = true;
        body.ResizeTextMinSize = 8;
        body.ResizeTextMaxSize = (int)(h * 0.22f);
        strip.Label("Tag", Place.TopRight(-2, -2, 44, 24), "Ad", 18, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.2f));
        return go;
    }

    /// <summary>Puts up a full-window advert; false when one is already on screen.</summary>
    public bool ShowFullWindow(object ad, bool isRewarded, string unitId, Action onEarned, Action onClosed)
    {
        // On refusal neither callback is kept or called, so the caller must act on the false
        // result.
        if (Showing is not null) return false;
        // Each view is built the first time its format is shown, then reused with a new creative.
        var view = isRewarded ? rewarded ??= BuildView("Rewarded", true) : interstitial ??= BuildView("Interstitial", false);
        Showing = ad;
        var c = Pick(unitId);
        view.Begin(c, BackdropOf(c), TruckPicture(c), isRewarded ? service.RewardSeconds : service.CloseDelay, onEarned, () =>
        {
            // Cleared before onClosed runs, so a close handler can put up the next advert at once.
            Showing = null;
            onClosed();
        });
        return true;
    }

    /// <summary>
    /// Lays out an inactive view with blank texts and pictures, because the creative differs per
    /// showing and reaches the view through Begin.
    /// </summary>
    private HouseAdView BuildView(string name, bool isRewarded)
    {
        var panel = ui.Panel(name, Place.Fill(), new Color(0f, 0f, 0f, 0.88f));
        var go = panel.Rect.GameObject;
        go.SetActive(false);
        var card = panel.Panel("Card", Place.Center(0, 20, 1440, 810), new Color(0.05f, 0.07f, 0.1f, 1f));
        var backdrop = card.RawImage("Backdrop", Place.Fill(6), null);
        var picture = card.RawImage("Picture", Place.Center(0, -150, 720, 450), null);
        var shade = card.Panel("Caption", Place.Stretch(new Vector2(0, 1), new Vector2(1, 1), new Vector2(6, -250), new Vector2(-6, -6)), new Color(0, 0, 0, 0.45f));
        var headline = shade.Label("Headline", Place.Fill(40, 110, 40, 10), "", 84, TextAnchor.MiddleLeft);
        var body = shade.Label("Body", Place.Fill(40, 10, 40, 140), "", 42, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.92f));
        body.ResizeTextForBestFit = true;
        body.ResizeTextMinSize = 24;
        body.ResizeTextMaxSize = 42;
        card.Label("Tag", Place.TopLeft(14, 8, 220, 40), "House advert", 26, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.2f));
        var status = panel.Label("Status", Place.Bottom(0, 40, 1200, 70), "", 40);
        // Stays null for an interstitial, so Setup must accept a view without a progress bar.
        Image? bar = null;
        if (isRewarded)
        {
            panel.Image("BarBack", Place.Bottom(0, 20, 1440, 14), null, new Color(1, 1, 1, 0.2f));
            bar = panel.Fill("Bar", Place.Bottom(0, 20, 1440, 14), FillMethod.Horizontal, 0f, null, new Color(1f, 0.85f, 0.2f));
        }
        // Created without a click handler; the button goes to the view through Setup.
        var close = panel.Button("Close", Place.TopRight(-30, -30, 110, 110), "X", null, null, new Color(0.85f, 0.2f, 0.2f, 1f), 56);
        var view = go.AddComponent<HouseAdView>();
        view.Setup(isRewarded, backdrop, picture, headline, body, status, bar, close);
        return view;
    }
}
