/*
 * Takes an interstitial through load, show and close, with the shared service delivering the
 * events on later frames. LoadAd has to succeed before Show has any effect, and each showing uses
 * up the load, so the next one needs another LoadAd.
 */
namespace Longhaul.Game.Platform.Ads;

/// <summary>A full-window advert between two moments of play; the player closes it after a short delay.</summary>
public sealed class InterstitialAd
{
    private readonly HouseAdService service;
    private bool loading;

    public InterstitialAd(string adUnitId)
    {
        service = AdsSdk.Service;
        AdUnitId = adUnitId ?? "";
    }

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsShowing { get; private set; }
    private bool loaded;

    public bool IsLoaded() => loaded && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        // Ignored calls raise no event: the pending load will answer, or the advert is ready
        // already.
        if (IsDestroyed || loading || loaded) return;
        loading = true;
        service.Load(this, AdFormat.Interstitial, AdUnitId, error =>
        {
            // Cleared before the events, so a failure handler can call LoadAd again at once.
            loading = false;
            if (IsDestroyed) return;
            if (error is not null)
            {
                OnAdFailedToLoad?.Invoke(error);
                return;
            }
            loaded = true;
            OnAdLoaded?.Invoke();
        });
    }

    /// <summary>Shows a loaded advert; does nothing otherwise, or while another full-window advert is up.</summary>
    public void Show()
    {
        if (!IsLoaded() || IsShowing) return;
        // A refusal leaves the advert loaded, so Show can be tried again later. The empty callback
        // stands where a reward report would go.
        if (!service.Overlay.ShowFullWindow(this, false, AdUnitId, static () => { }, Closed)) return;
        loaded = false;
        IsShowing = true;
        service.Post(this, 1, () => OnAdOpening?.Invoke());
    }

    private void Closed()
    {
        IsShowing = false;
        service.Post(this, 1, () => OnAdClosed?.Invoke());
    }

    public void Destroy()
    {
        IsDestroyed = true;
        loaded = false;
        service.Cancel(this);
    }
}
