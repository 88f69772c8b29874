using System.Collections;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Jobs;

/// <summary>
/// The job-done panel: finishes the current job (payout, experience, statistics, save), freezes the game
/// behind the panel with an experience ring running on real time, and offers a video that pays once more.
/// Also drives the parking panel's three states.
/// </summary>
public sealed partial class JobFunctions : Behaviour
{
    private static readonly ContextStatic<JobFunctions> first = new();

    public static JobFunctions? instansh
    {
        get => first.Value;
        private set => first.Value = value;
    }

    public Image? ring;
    public Text? xpText;
    public float xp;
    public float xp2lvl;
    public float lastRealTime;
    public float time;
    public bool startAnimate;
    public int lvlRaised;
    public int xpToLevelUp;
    public int lvlBefore;
    public int xpBefore;
    public bool isProfileImgSet;
    public float totalRew;

    [NonSerialized] private Action? grant;
    [NonSerialized] private Text? lvlText;
    [NonSerialized] private int shownXp = int.MinValue, shownNeeded = int.MinValue;
    [NonSerialized] private readonly List<AudioSource> muted = new();
    [NonSerialized] private Coroutine? freezing;
    [NonSerialized] private bool frozen;

    protected override void Awake()
    {
        if (instansh is not { } i || !IsAlive(i)) instansh = this;
        grant = DoubleReward;
        RewardHooks.Register(GoogleAdsManager.DubleReward, grant);
        lastRealTime = Time.RealtimeSinceStartup;
    }

    protected override void OnDestroy()
    {
        if (instansh == this) instansh = null;
        if (grant is not null) RewardHooks.Unregister(GoogleAdsManager.DubleReward, grant);
    }

    private T Part<T>(string path) where T : Component =>
        Transform.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"The job-done panel lacks \"{path}\".");

    private void SetText(string path, string value) => Part<Text>(path).Value = value;

    private static GameObject? Autopark() => GameObject.Find("UI/Autopark");

    /// <summary>The parking panel as "slider", "wrong", or anything else for the auto-park button.</summary>
    public void ShowParkUi(string item)
    {
        if (Autopark() is not { } panel) return;
        panel.SetActive(true);
        var t = panel.Transform;
        t.Find("Bg/Button")?.GameObject.SetActive(item != "slider" && item != "wrong");
        t.Find("Bg/Slider")?.GameObject.SetActive(item == "slider");
        t.Find("Bg/Wrong")?.GameObject.SetActive(item == "wrong");
    }

    /// <summary>Finishes the current job: true from the auto-park button, false from a bay reached by hand.</summary>
    public void AutoPark(bool isAutoPark)
    {
        ring = Part<Image>("Panel/Top/Logo/Ring");
        ring.FillAmount = Prefs.Xp / (float)Prefs.XpToLevelUp;

        SceneCalls.Call(SceneCalls.SceneController(), "FinishJob");
        JobScene.DestroyBay(Prefs.Job.To);
        Prefs.IsTrailerContacted = false;
        Prefs.Job.JobID = 0;

        xpText = Part<Text>("Panel/Top/XP");
        Autopark()?.SetActive(false);

        float r = Prefs.Job.Reward;
        var pay = Payout.Of(r, Prefs.TrailerDamage, isAutoPark);
        SetText("Panel/Content/Reward", RuvoTools.MoneyStr(r));
        SetText("Panel/Content/Park", isAutoPark ? "-" : RuvoTools.MoneyStr(pay.Park));
        SetText("Panel/Content/Damage", RuvoTools.MoneyStr(pay.Damage));
        SetText("Panel/Content/Total", RuvoTools.MoneyStr(pay.Total));
        SetText("Panel/Content/RewardXP", RuvoTools.NumberStr(pay.RewardXp) + " XP");
        SetText("Panel/Content/ParkXP", isAutoPark ? "-" : RuvoTools.NumberStr(pay.Park) + " XP");
        SetText("Panel/Content/DamageXP", RuvoTools.NumberStr(pay.DamageXp) + " XP");
        SetText("Panel/Content/TotalXP", RuvoTools.NumberStr(pay.TotalXp) + " XP");

        int shown = Prefs.Job.Km + EngineContext.Current.Random.Next(-10, 10);
        SetText("Panel/Top/Dist/Text", shown + " KM");
        SetText("Panel/Top/Time/Text", TripTime(JobList.SkyTicks() - Prefs.Job.Time));

        JobScene.ClearDashboardLine();
        Prefs.Money += r + pay.Park + pay.Damage;
        totalRew = pay.Total;

        lvlBefore = Prefs.Level;
        xpBefore = Prefs.Xp;
        xpToLevelUp = Prefs.XpToLevelUp;
        lvlText = Part<Text>("Panel/Top/Lvl");
        lvlText.Value = "Lvl " + lvlBefore;
        ShowXp(xpBefore, xpToLevelUp);

        var (level, newXp, raised) = Payout.AddXp(lvlBefore, xpBefore, xpToLevelUp, (int)pay.TotalXp);
        // Levels a panel closed early had still to show are not carried into this delivery's ring.
        lvlRaised = raised;
        if (raised > 0) Prefs.Level = level;
        Prefs.Xp = newXp;
        xp = Prefs.Xp;
        xp2lvl = Prefs.XpToLevelUp;

        Prefs.CompetedJobs += 1;
        Prefs.DistanceDriven += shown;
        Prefs.MoneyEarnt += pay.Total;
        Prefs.TrailerDamage = 1f;

        GameObject.SetActive(true);
        JobScene.ShowTruckStatic();
        SceneCalls.Call(SceneCalls.SceneController(), "SaveGame");
        JobList.SetDepotTrigger(true);

        if (freezing is not null) StopCoroutine(freezing);
        freezing = StartCoroutine(TimeStop());
        SetText("Panel/Double/Text", Ads.AdSettings.RewardCaption("Double reward"));
        Part<Button>("Panel/Double").Interactable = true;

        // The payout and the save are done: a failing report or unload must not undo the panel.
        try
        {
            SocialRuvo();
            Resources.UnloadUnusedAssets();
        }
        catch (Exception e)
        {
            Debug.LogWarning("Delivery reports failed: " + e.Message);
        }
    }

    /// <summary>A trip's length as the span's days, hours and minutes; a clock set back shows no time.</summary>
    public static string TripTime(long ticks)
    {
        var span = new TimeSpan(Math.Max(0L, ticks));
        return span.Days + "d " + span.Hours + "h " + span.Minutes + "m";
    }

    /// <summary>Freezes the game behind the panel, with the pause menu's song, once the panel had a moment to appear.</summary>
    public IEnumerator TimeStop()
    {
        yield return new WaitForSeconds(0.35f);
        muted.Clear();
        foreach (var s in FindObjectsOfType<AudioSource>(true))
        {
            if (s.Mute) continue;
            s.Mute = true;
            muted.Add(s);
        }
        if (GetComponent<AudioSource>() is { } old) DestroyImmediate(old);
        var music = GameObject.AddComponent<AudioSource>();
        music.Clip = SceneCalls.Get<AudioClip?>(SceneCalls.Find(GameObject.Find("UI/Pause"), "MenuEnable"), "song", null);
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        Time.TimeScale = 0.02f;
        Time.FixedDeltaTime = 0.0004f;
        frozen = true;
        startAnimate = true;
        freezing = null;
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        time = now - lastRealTime;
        lastRealTime = now;
        if (!startAnimate || ring is null || xpText is null) return;

        if (lvlRaised > 0)
        {
            ring.FillAmount = Mathf.Lerp(ring.FillAmount, 1f, time * 3f);
            xpBefore = ring.FillAmount >= 0.93f ? xpToLevelUp : (int)Mathf.Lerp(xpBefore, xpToLevelUp, time * 4f);
            ShowXp(xpBefore, xpToLevelUp);
            if (ring.FillAmount >= 0.99f)
            {
                lvlBefore += 1;
                xpToLevelUp = RuvoTools.XpToLevelUp(lvlBefore);
                if (lvlText is not null) lvlText.Value = "Lvl " + lvlBefore;
                ring.FillAmount = 0f;
                lvlRaised -= 1;
            }
            return;
        }

        float target = xp2lvl > 0 ? xp / xp2lvl : 0f;
        ring.FillAmount = Mathf.Lerp(ring.FillAmount, target, time);
        xpBefore = (int)Mathf.Lerp(xpBefore, xp, time / 1.5f);
        ShowXp(xpBefore, (int)xp2lvl);
        if (ring.FillAmount >= target - 0.01f)
        {
            ShowXp((int)xp, (int)xp2lvl);
            startAnimate = false;
        }
    }

    /// <summary>Writes "xp / needed" only when a number changed: the ring runs every frame.</summary>
    private void ShowXp(int have, int needed)
    {
        if (xpText is null || (have == shownXp && needed == shownNeeded)) return;
        shownXp = have;
        shownNeeded = needed;
        xpText.Value = have + " / " + needed;
    }

    /// <summary>Closes the panel: the trailer goes, the game runs and sounds again, a paced interstitial may follow.</summary>
    public void Continue()
    {
        if (freezing is not null)
        {
            StopCoroutine(freezing);
            freezing = null;
        }
        JobScene.DestroyTrailer();
        JobScene.OrbitSetTrailer();
        JobScene.RefreshGauges();
        Resources.UnloadUnusedAssets();
        RestoreTime();
        GameObject.SetActive(false);
        if (AdManager.instance is { } ads && IsAlive(ads)) ads.Inter();
    }

    /// <summary>However the panel goes away (its button, a scene change), the game must not stay frozen behind it.</summary>
    protected override void OnDisable()
    {
        if (freezing is not null)
        {
            StopCoroutine(freezing);
            freezing = null;
        }
        RestoreTime();
    }

    /// <summary>Full speed, the vehicles' own physics step, and every sound the freeze muted.</summary>
    private void RestoreTime()
    {
        startAnimate = false;
        if (!frozen) return;
        frozen = false;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = VehicleSettings.Instance.fixedTimeStep;
        foreach (var s in muted)
        {
            if (IsAlive(s)) s.Mute = false;
        }
        muted.Clear();
        if (GetComponent<AudioSource>() is { } music) music.Stop();
    }

    /// <summary>Asks for the video that pays the last delivery once more.</summary>
    public void Double()
    {
        if (AdManager.instance is { } ads && IsAlive(ads)) ads.Reward(GoogleAdsManager.DubleReward);
        else Debug.LogWarning("No ads service in this scene: the double-reward video cannot be shown.");
    }

    /// <summary>The grant of a watched "DubleReward" video: the last total once more, once.</summary>
    public void DoubleReward()
    {
        var button = Part<Button>("Panel/Double");
        // The button goes dead on the first grant; a second grant (a late report) must not pay again.
        if (!button.Interactable) return;
        Prefs.Money += totalRew;
        button.Interactable = false;
        SetText("Panel/Content/Total", RuvoTools.MoneyStr(totalRew * 2f));
    }
}
