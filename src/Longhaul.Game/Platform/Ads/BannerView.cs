/*
 * Loads through the HouseAdService and, on success, has its overlay build a strip that this object
 * then shows, hides and destroys. The hidden flag keeps the caller's last wish, so Show and Hide
 * also work before the load ends. SetShown is the one place that switches the strip, which keeps
 * the overlay's count of visible banners in step.
 */
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Ads;

/// <summary>A banner: a strip of the given size and place that shows a house advert once loaded.</summary>
public sealed class BannerView
{
    private readonly HouseAdService service;
    private GameObject? strip;
    private bool hidden;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        service = AdsSdk.Service;
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>On screen now.</summary>
    public bool IsVisible => strip is not null && EngineObject.IsAlive(strip) && strip.ActiveSelf;

    /// <summary>The strip's object once loaded (under "House Ads"), for the tests and the window.</summary>
    public GameObject? Strip => strip;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        if (!Size.IsValid)
        {
            // Posted with the usual latency rather than raised here, so a handler attached after
            // LoadAd still hears it; with this as owner, Destroy can cancel it.
            service.Post(this, service.LatencyFrames, () => OnBannerAdLoadFailed?.Invoke(new AdError($"Invalid banner size {Size.Width} x {Size.Height}.")));
            return;
        }
        service.Load(this, AdFormat.Banner, AdUnitId, error =>
        {
            if (IsDestroyed) return;
            if (error is not null)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            // A repeated load keeps a living strip and therefore its advert; Pick runs only when a
            // new strip is built.
            if (strip is null || !EngineObject.IsAlive(strip))
            {
                var overlay = service.Overlay;
                strip = overlay.CreateBanner(Size, Position, overlay.Pick(AdUnitId));
            }
            IsLoaded = true;
            if (!hidden) SetShown(true);
            OnBannerAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        hidden = false;
        // Before the load ends only the flag changes, and the load callback then shows the strip.
        if (IsLoaded) SetShown(true);
    }

    public void Hide()
    {
        hidden = true;
        SetShown(false);
    }

    /// <summary>Takes the strip off the screen for good; pending reports are dropped.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        // Must come before strip is cleared, or a visible banner would stay in the overlay's
        // count.
        SetShown(false);
        IsDestroyed = true;
        service.Cancel(this);
        if (strip is not null) EngineObject.Destroy(strip);
        strip = null;
    }

    private void SetShown(bool shown)
    {
        // Returns when nothing changes, so showing twice adds 1 to the count, not 2.
        if (strip is null || !EngineObject.IsAlive(strip) || strip.ActiveSelf == shown) return;
        strip.SetActive(shown);
        service.Overlay.BannerShown(shown);
    }
}
