using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.RemoteDatabase;

namespace Longhaul.Game.Ads;

/// <summary>
/// Paces the interstitials (at most one paced one per interval of game time), passes rewarded-video
/// requests to the ads service, tells the player when the machine is offline, and fetches the interval
/// and the ad-unit identifiers from the remote configuration. Survives scene loads.
/// </summary>
public sealed partial class AdManager : Behaviour
{
    private static readonly ContextStatic<AdManager> first = new();

    public static AdManager? instance
    {
        get => first.Value;
        private set => first.Value = value;
    }

    public GoogleAdsManager googleAdsManager = null!;
    public bool canshowInter;

    /// <summary>Least game time between two paced interstitials, in seconds.</summary>
    public float intervalTime;

    /// <summary>Seconds left before the next paced interstitial.</summary>
    public float timer;

    /// <summary>Run once the remote identifiers are in place.</summary>
    public readonly UiEvent m_MyFirstAction = new();

    /// <summary>The remote configuration's endpoint.</summary>
    public string uri = RemoteDatabaseApp.DefaultEndpoint;

    /// <summary>The panel telling the player the machine is offline.</summary>
    public GameObject NotInternet = null!;

    /// <summary>Limits of the two remote reads.</summary>
    public RemoteDatabaseOptions remoteOptions = new();

    private RemoteDatabaseApp? app;

    protected override void Awake()
    {
        bool later = instance is { } i && IsAlive(i) && i != this;
        if (!later)
        {
            instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
        app = RemoteDatabaseApp.Create(uri, remoteOptions);
        if (app.EndpointError.Length > 0) Debug.LogWarning($"Remote configuration endpoint '{uri}': {app.EndpointError}.");
        LoadAdCountServer();
        // A later instance (the welcome scene loaded again) adds nothing: its own ads service is gone with it,
        // and the surviving list already reloads the surviving service.
        if (!later && googleAdsManager is not null) instance!.m_MyFirstAction.AddListener(googleAdsManager.InvokId);
    }

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
    }

    protected override void Update()
    {
        if (timer > 0)
        {
            timer -= Time.DeltaTime;
            canshowInter = false;
        }
        else
        {
            canshowInter = true;
        }
    }

    private static bool Online => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>A paced interstitial: dropped while the countdown runs.</summary>
    public void Inter()
    {
        if (AdSettings.AdvertsOff) return;
        if (!Online)
        {
            NotInternet.SetActive(true);
            return;
        }
        Debug.Log("Inter Ad Is Working");
        if (!canshowInter) return;
        canshowInter = false;
        timer = intervalTime;
        googleAdsManager.ShowInterstitial();
    }

    /// <summary>An interstitial without pacing, or the offline notice.</summary>
    public void ConfirmInter()
    {
        if (AdSettings.AdvertsOff) return;
        if (Online)
        {
            googleAdsManager.ShowInterstitial();
            NotInternet.SetActive(false);
        }
        else
        {
            NotInternet.SetActive(true);
        }
    }

    public void ChekingInternet() => ConfirmInter();

    /// <summary>A rewarded video for a reward type; with adverts off the grant comes at once.</summary>
    public void Reward(string rt)
    {
        if (AdSettings.AdvertsOff) googleAdsManager.GrantWithoutAdvert(rt);
        else googleAdsManager.ShowRewardBasedVideo(rt);
    }

    /// <summary>As if an interstitial had just been shown.</summary>
    public void ResetTimer()
    {
        canshowInter = false;
        timer = intervalTime;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
