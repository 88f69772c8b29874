/*
 * Takes a rewarded advert from load to close and reports the reward apart from the closing. LoadAd
 * must succeed first; a successful Show uses up that load, while a refused one is answered with
 * OnAdFailedToShow. The service posts the reports to later frames, so handlers do not run inside
 * Show.
 */
namespace Longhaul.Game.Platform.Ads;

/// <summary>
/// A full-window advert that pays the player for watching it to the end: the earned report comes when the
/// countdown is over; closing it earlier forfeits the reward.
/// </summary>
public sealed class RewardedAd
{
    private readonly HouseAdService service;
    private bool loading;
    private bool loaded;

    public RewardedAd(string adUnitId)
    {
        service = AdsSdk.Service;
        AdUnitId = adUnitId ?? "";
    }

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<AdError>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsShowing { get; private set; }

    /// <summary>A load was asked for and has not answered yet.</summary>
    public bool IsLoading => loading;

    public bool IsLoaded() => loaded && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed || loading || loaded) return;
        loading = true;
        service.Load(this, AdFormat.Rewarded, AdUnitId, error =>
        {
            // Must precede the events, or a LoadAd from the failure handler would be ignored. With
            // a latency of 3 frames, such retries answer after 3, 6, then 12 frames.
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

    public void Show()
    {
        // Both tests matter: a new advert may be loaded while the previous one is still up, and it
        // then has to wait.
        if (!IsLoaded() || IsShowing)
        {
            service.Post(this, 1, () => OnAdFailedToShow?.Invoke(new AdError(IsShowing ? "The advert is already on screen." : "The advert is not loaded.")));
            return;
        }
        // On refusal the loaded flag is untouched, so the same advert can be shown once the other
        // has closed.
        if (!service.Overlay.ShowFullWindow(this, true, AdUnitId, Earned, Closed))
        {
            service.Post(this, 1, () => OnAdFailedToShow?.Invoke(new AdError("Another advert is on screen.")));
            return;
        }
        loaded = false;
        IsShowing = true;
        service.Post(this, 1, () => OnAdOpening?.Invoke());
    }

    /// <summary>
    /// Passed to the overlay as the earned callback, separate from Closed, so a handler should
    /// grant the reward here and not on OnAdClosed, which also follows an early close.
    /// </summary>
    private void Earned() => service.Post(this, 1, () => OnUserEarnedReward?.Invoke(new AdReward("coins", 1)));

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
