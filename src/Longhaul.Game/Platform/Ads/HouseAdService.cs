using System.Globalization;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Ads;

/// <summary>
/// The advertising service of this machine: it serves the game's own adverts, drawn by code, with the
/// report sequence of a network service. Settings: "ads.fillRate" (0..1, share of loads that find an
/// advert), "ads.latencyFrames" (frames before a load answers), "ads.closeDelay" (seconds before an
/// interstitial can be closed) and "ads.rewardSeconds" (length of a rewarded advert). Loads fail while the
/// game is offline. A unit whose loads keep failing answers later each time (up to about 13 s at the
/// default latency), so a game that reloads on every failure does not spin.
/// </summary>
public sealed class HouseAdService
{
    public const string FillRateSetting = "ads.fillRate";
    public const string LatencySetting = "ads.latencyFrames";
    public const string CloseDelaySetting = "ads.closeDelay";
    public const string RewardSecondsSetting = "ads.rewardSeconds";

    private readonly EngineContext ctx;
    private readonly Dictionary<string, int> failures = new(StringComparer.Ordinal);
    private AdDispatcher? dispatcher;
    private HouseAdOverlay? overlay;

    internal HouseAdService(EngineContext ctx)
    {
        this.ctx = ctx;
        FillRate = Number(FillRateSetting, 1, 0, 1);
        LatencyFrames = (int)Number(LatencySetting, 3, 1, 600);
        CloseDelay = (float)Number(CloseDelaySetting, 3, 0, 60);
        RewardSeconds = (float)Number(RewardSecondsSetting, 15, 0.1, 120);
    }

    public double FillRate { get; set; }
    public int LatencyFrames { get; set; }
    public float CloseDelay { get; set; }
    public float RewardSeconds { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>Loads asked for so far (all formats), for the figures and the tests.</summary>
    public int LoadsRequested { get; private set; }

    /// <summary>Reports still waiting for their frame.</summary>
    public int PendingReports => dispatcher is null || dispatcher.IsDestroyed ? 0 : dispatcher.Pending;

    /// <summary>The banners now on screen.</summary>
    public int VisibleBanners => overlay?.VisibleBanners ?? 0;

    /// <summary>A full-window advert is on screen.</summary>
    public bool ShowingFullWindow => overlay?.Showing is not null;

    internal HouseAdOverlay Overlay => overlay is { IsAlive: true } o ? o : overlay = new HouseAdOverlay(this);

    internal bool Online => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Starts the service; the answer comes on a later frame.</summary>
    public void Initialize(Action<bool>? done)
    {
        Post(null, 1, () =>
        {
            Initialized = true;
            done?.Invoke(true);
        });
    }

    internal void Post(object? owner, int frames, Action call)
    {
        if (dispatcher is null || dispatcher.IsDestroyed)
        {
            var go = new GameObject("Ads Service");
            EngineObject.DontDestroyOnLoad(go);
            dispatcher = go.AddComponent<AdDispatcher>();
        }
        dispatcher.Post(Time.FrameCount + Math.Max(1, frames), owner, call);
    }

    internal void Cancel(object owner) => dispatcher?.Cancel(owner);

    /// <summary>Answers a load on a later frame: null when an advert was found, else the error.</summary>
    internal void Load(object owner, AdFormat format, string unitId, Action<AdError?> answer)
    {
        LoadsRequested++;
        string invalid = AdUnitId.Check(unitId, format);
        AdError? error = invalid.Length > 0 ? new AdError(invalid)
            : !Online ? new AdError("No internet connection.")
            : ctx.Random.NextDouble() >= FillRate ? new AdError("No fill: no advert to show for " + unitId + ".")
            : null;
        string key = unitId ?? "";
        failures.TryGetValue(key, out int failed);
        int delay = LatencyFrames << Math.Min(failed, 8);
        if (error is null) failures.Remove(key);
        else failures[key] = failed + 1;
        Post(owner, delay, () => answer(error));
    }

    private double Number(string key, double fallback, double min, double max)
    {
        if (!ctx.Options.Settings.TryGetValue(key, out var text)) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max) return v;
        ctx.Log.Warning($"Setting {key}='{text}' is not a number from {min} to {max}; using {fallback}.");
        return fallback;
    }
}
