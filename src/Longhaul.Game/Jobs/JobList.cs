using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Core;

namespace Longhaul.Game.Jobs;

/// <summary>
/// The job market on the navigation page: one job per destination of the current city, each with a
/// random trailer type and pay; the selected job is previewed on the menu map and, once confirmed,
/// becomes the current job. Also the current job page (see JobList.CurrentJob.cs).
/// </summary>
public sealed partial class JobList : Behaviour
{
    /// <summary>One offered job; it lives only in the list and is copied into the saved job when taken.</summary>
    public sealed class Job
    {
        public string Name = "";
        public int JobID;
        public int RequiredLevel;
        public string From = "";
        public string To = "";
        public float Reward;
        public int Km;
        public string Load = "";
        public Sprite? TrailerSprite;
    }

    private static readonly ContextStatic<JobList> first = new();

    /// <summary>The first market created; later ones leave it as it is.</summary>
    public static JobList? Instans
    {
        get => first.Value;
        private set => first.Value = value;
    }

    public List<Job> jobs = new();
    public Truck[] trailers = [];

    /// <summary>Template of one list item (inactive, outside the list content).</summary>
    public GameObject sampleJob = null!;

    public int wfs = 3;
    public int refreshedTime;
    public bool canRefresh = true;
    public string city = "";
    public int lastJobID;

    // Found once, on first use: the page may be used before its panel was ever shown.
    [NonSerialized] private bool linked;
    [NonSerialized] private GameObject jobsPage = null!, companyPage = null!, currentPage = null!;
    [NonSerialized] private RectTransform content = null!;
    [NonSerialized] private Button getJobButton = null!;
    [NonSerialized] private GameObject block = null!, goToCity = null!, warn = null!, warnSure = null!, warnNotOk = null!, jobFromAd = null!;
    [NonSerialized] private Text blockText = null!, notOkText = null!, notOkAdText = null!;
    [NonSerialized] private Button sureYes = null!, notOkAd = null!;
    [NonSerialized] private Truck[]? fallbackTrailers;
    [NonSerialized] private readonly Dictionary<Texture2D, Sprite> sprites = new();
    [NonSerialized] private Action? grant;

    protected override void Awake()
    {
        if (Instans is not { } i || !IsAlive(i)) Instans = this;
        grant = rewardedGetJob;
        RewardHooks.Register(GoogleAdsManager.GetJob, grant);
    }

    protected override void OnDestroy()
    {
        if (Instans == this) Instans = null;
        if (grant is not null) RewardHooks.Unregister(GoogleAdsManager.GetJob, grant);
    }

    private void Link()
    {
        if (linked) return;
        var t = Transform;
        jobsPage = Need(t, "Jobs").GameObject;
        companyPage = Need(t, "Company").GameObject;
        currentPage = Need(t, "Panel").GameObject;
        content = (RectTransform)Need(t, "Jobs/ScrollView/Viewport/Content");
        getJobButton = Need(t, "Jobs/GetJob/Button").GetComponent<Button>()!;
        block = Need(t, "Jobs/Header/Block").GameObject;
        blockText = Need(t, "Jobs/Header/Block/Text").GetComponent<Text>()!;
        goToCity = Need(t, "Jobs/GoToCity").GameObject;
        warn = Need(t, "Jobs/Warn").GameObject;
        warnSure = Need(t, "Jobs/Warn/Sure").GameObject;
        sureYes = Need(t, "Jobs/Warn/Sure/Yes").GetComponent<Button>()!;
        warnNotOk = Need(t, "Jobs/Warn/NotOk").GameObject;
        notOkText = Need(t, "Jobs/Warn/NotOk/Text").GetComponent<Text>()!;
        notOkAd = Need(t, "Jobs/Warn/NotOk/Ad").GetComponent<Button>()!;
        notOkAdText = Need(t, "Jobs/Warn/NotOk/Ad/Text").GetComponent<Text>()!;
        jobFromAd = Need(t, "Jobs/JobFromAd").GameObject;
        LinkCurrentJob();
        linked = true;
    }

    private static Transform Need(Transform root, string path) =>
        root.Find(path) ?? throw new InvalidOperationException($"The job market's page lacks \"{path}\" below {root.GetPath()}.");

    /// <summary>Opens the list page, building a list on the first opening and in another city than the last build's.</summary>
    public void SetList()
    {
        Link();
        jobsPage.SetActive(true);
        content.AnchoredPosition = Vector2.Zero;
        companyPage.SetActive(false);
        currentPage.SetActive(false);
        if (!canRefresh && city == Prefs.CurrentCity) return;
        canRefresh = false;
        ClearItems();
        trailers = FetchTrailers();
        string current = Prefs.CurrentCity;
        if (current.Length == 0)
        {
            // The list was emptied: coming back to the same city must build it again.
            city = "";
            goToCity.SetActive(true);
            return;
        }
        goToCity.SetActive(false);
        city = current;
        RefreshList();
    }

    /// <summary>Builds a new list for the current city; earlier items go first, so the header's refresh can call it alone.</summary>
    public void RefreshList()
    {
        Link();
        string current = Prefs.CurrentCity;
        if (current.Length == 0) return;
        if (trailers.Length == 0) trailers = FetchTrailers();
        ClearItems();
        int level = Prefs.Level;
        jobs.Clear();
        var d = Destinations(current);

        int eligible = 0;
        foreach (var tr in trailers)
        {
            if (tr.Level <= level) eligible++;
        }
        var rng = EngineContext.Current.Random;
        int[] p = JobMarket.DrawTrailers(eligible, d.Length + 1, rng);
        // The destinations' order is reshuffled with a generator of its own, seeded from the game's.
        JobMarket.Shuffle(d, new Random(rng.Next()));

        for (int i = 0; i < d.Length; i++)
        {
            var e = d[i];
            // The first draw only takes part in the repeat check.
            var tr = trailers.Length == 0 ? new Truck() : trailers[Math.Min(p[i + 1], trailers.Length - 1)];
            float r = JobMarket.DrawRate(rng);
            jobs.Add(new Job
            {
                JobID = i + 1,
                From = current,
                To = e.City.ToString(),
                Km = e.Km,
                Reward = JobMarket.Reward(r, e.Km, tr.Level),
                RequiredLevel = tr.Level,
                Name = tr.Name,
                Load = CargoTexts.For(tr.Name),
                TrailerSprite = SpriteOf(tr.Image),
            });
        }

        for (int k = 0; k < jobs.Count; k++) AddItem(jobs[k], k, level);
        content.SizeDelta = new Vector2(1, 170 * jobs.Count);
        CancelSelection();

        if (refreshedTime == 0)
        {
            refreshedTime = 1;
        }
        else
        {
            StartBlock();
            refreshedTime++;
        }
    }

    private void AddItem(Job job, int k, int level)
    {
        var item = Instantiate(sampleJob, content);
        item.SetActive(true);
        item.Name = "Job" + job.JobID;
        var rt = (RectTransform)item.Transform;
        rt.AnchoredPosition = new Vector2(25, -175 - 168 * k);
        var it = item.Transform;
        SetText(it, "Header/Text", "To " + job.To);
        SetText(it, "Reward/Value", RuvoTools.MoneyStr(job.Reward));
        SetText(it, "Distance/Value", job.Km + " KM");
        SetText(it, "Load/Value", job.Load);
        SetText(it, "Rating", RuvoTools.MoneyStr(job.Reward / job.Km, showDecimal: true) + " / KM");
        if (level < job.RequiredLevel) SetText(it, "Lvl/Text", "Lvl " + job.RequiredLevel);
        else it.Find("Lvl")!.GameObject.SetActive(false);
        if (level >= job.RequiredLevel && Prefs.GetTruckBought(job.Name))
        {
            it.Find("IsOk/Ok")!.GameObject.SetActive(true);
            it.Find("IsOk/NotOk")!.GameObject.SetActive(false);
        }
        if (it.Find("Trailer")?.GetComponent<Image>() is { } pic) pic.Sprite = job.TrailerSprite;
        var button = item.GetComponent<Button>()!;
        button.OnClick.RemoveAllListeners();
        int id = job.JobID;
        button.OnClick.AddListener(() => ShowJob(id));
    }

    private static void SetText(Transform item, string path, string value)
    {
        if (item.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    /// <summary>Removes the items of an earlier build. They leave the list at once, since destroying waits for the frame's end.</summary>
    private void ClearItems()
    {
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).GameObject;
            child.SetActive(false);
            child.Transform.SetParent(null, false);
            Destroy(child);
        }
    }

    private SetCity.Job[] Destinations(string current)
    {
        var area = GameObject.Find("Areas/Cities/" + current);
        return area?.GetComponent<SetCity>()?.jobs ?? [];
    }

    /// <summary>The garage's trailer catalogue, or the game's own when the scene has no garage.</summary>
    private Truck[] FetchTrailers()
    {
        var garage = Transform.Parent?.Find("Garage/Garage")?.GameObject;
        if (SceneCalls.FindMember<Truck[]>(garage, "Trailers") is { } fromGarage) return fromGarage;
        return fallbackTrailers ??= CataloguePictures.WithPictures(CatalogueData.Trailers(), trailers: true);
    }

    private Sprite? SpriteOf(Texture2D? tex)
    {
        if (tex is null) return null;
        if (!sprites.TryGetValue(tex, out var s)) sprites[tex] = s = Sprite.Create(tex);
        return s;
    }

    /// <summary>The first job of the last build with this id, or null.</summary>
    public Job? GetJobByID(int ID)
    {
        foreach (var j in jobs)
        {
            if (j.JobID == ID) return j;
        }
        return null;
    }
}
