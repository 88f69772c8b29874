using System.Collections;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;

namespace Longhaul.Game.Jobs;

public sealed partial class JobList
{
    [NonSerialized] private Coroutine? blockRun;

    /// <summary>Selects a job of the list and previews its route and destination on the menu map.</summary>
    public void ShowJob(int JobID)
    {
        Link();
        var t = GetJobByID(JobID);
        if (t is null) return;
        SetHighlights(false);
        if (content.Find("Job" + JobID)?.GetComponent<Image>() is { } hl) hl.Enabled = true;

        if (GameObject.Find("Assets/MenuNavigation/Navs") is { } navs)
        {
            foreach (var nav in navs.Transform.Children)
            {
                string n = nav.Name;
                nav.GameObject.SetActive(n.Contains(t.To, StringComparison.Ordinal) && n.Contains(t.From, StringComparison.Ordinal));
            }
        }
        ResetPins();
        MarkPin(t.To);

        getJobButton.Interactable = true;
        getJobButton.OnClick.RemoveAllListeners();
        getJobButton.OnClick.AddListener(() => GetJob(JobID, false, false));
    }

    /// <summary>Clears the selection, the take button and the map preview.</summary>
    public void CancelSelection()
    {
        Link();
        getJobButton.Interactable = false;
        getJobButton.OnClick.RemoveAllListeners();
        HideRoutes();
        ResetPins();
        SetHighlights(false);
    }

    private void SetHighlights(bool on)
    {
        for (int i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i).GetComponent<Image>() is { } img) img.Enabled = on;
        }
    }

    private static void HideRoutes()
    {
        if (GameObject.Find("Assets/MenuNavigation/Navs") is not { } navs) return;
        foreach (var nav in navs.Transform.Children) nav.GameObject.SetActive(false);
    }

    /// <summary>Every pin back to its plain marker.</summary>
    private static void ResetPins()
    {
        if (GameObject.Find("Assets/MenuNavigation/Canvas/Pins") is not { } pins) return;
        foreach (var pin in pins.Transform.Children)
        {
            pin.Find("To")?.GameObject.SetActive(false);
            pin.Find("Image")?.GameObject.SetActive(true);
        }
    }

    private static void MarkPin(string cityName)
    {
        if (GameObject.Find("Assets/MenuNavigation/Canvas/Pins/" + cityName) is not { } pin) return;
        pin.Transform.Find("To")?.GameObject.SetActive(true);
        pin.Transform.Find("Image")?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Tries to take a job: a first request asks for confirmation, a confirmed one makes it the current
    /// job; a job the player's level or trailers do not allow is refused unless a watched video pays for it.
    /// </summary>
    public void GetJob(int JobID, bool sure, bool isRewarded)
    {
        Link();
        var t = GetJobByID(JobID);
        lastJobID = JobID;
        if (t is null) return;
        bool levelOk = Prefs.Level >= t.RequiredLevel;
        bool owned = Prefs.GetTruckBought(t.Name);
        bool allowed = (levelOk && owned) || isRewarded;

        if (allowed && !sure)
        {
            warn.SetActive(true);
            warnSure.SetActive(true);
            warnNotOk.SetActive(false);
            sureYes.OnClick.RemoveAllListeners();
            sureYes.OnClick.AddListener(() => GetJob(JobID, true, false));
            return;
        }

        if (allowed)
        {
            Prefs.Job.JobID = JobID;
            warn.SetActive(false);
            jobsPage.SetActive(false);
            currentPage.SetActive(true);
            Prefs.Job.Name = t.Name;
            Prefs.Job.From = t.From;
            Prefs.Job.To = t.To;
            Prefs.Job.Km = t.Km;
            Prefs.Job.Reward = t.Reward;
            Prefs.Job.Time = SkyTicks();
            Prefs.IsTrailerContacted = false;
            var init = SceneCalls.SceneController();
            SceneCalls.Call(init, "SpawnTrailer");
            SceneCalls.Call(init, "SetNavigation", true, false);
            SetCurrentJobMenu();
            SetDepotTrigger(false);
            return;
        }

        notOkText.Value = JobMarket.Refusal(levelOk, owned, t.RequiredLevel);
        notOkAdText.Value = Ads.AdSettings.RewardCaption("Watch An Ad");
        notOkAd.Interactable = true;
        warn.SetActive(true);
        warnNotOk.SetActive(true);
        warnSure.SetActive(false);
    }

    /// <summary>Asks for a rewarded video that pays for the last refused job.</summary>
    public void WatchAd()
    {
        if (AdManager.instance is { } ads && IsAlive(ads)) ads.Reward(GoogleAdsManager.GetJob);
        else Debug.LogWarning("No ads service in this scene: the video for a job cannot be shown.");
    }

    /// <summary>false shows the video offer; true takes the last requested job as paid for by a video.</summary>
    public void GetJobFromAd(bool getJobNow)
    {
        Link();
        if (!getJobNow)
        {
            warn.SetActive(false);
            jobFromAd.SetActive(true);
            return;
        }
        jobFromAd.SetActive(false);
        GetJob(lastJobID, true, true);
    }

    /// <summary>The grant of a watched "GetJob" video.</summary>
    public void rewardedGetJob()
    {
        var market = GameObject.Find("UI/SettingsPanel/Navigation")?.GetComponent<JobList>() ?? this;
        market.GetJobFromAd(true);
        Debug.Log("get job");
    }

    /// <summary>Shows or hides the job-list trigger of the city the truck is in.</summary>
    internal static void SetDepotTrigger(bool visible)
    {
        string c = Prefs.CurrentCity;
        if (c.Length == 0) return;
        GameObject.Find("Map/Cities/" + c + "/" + c + "Repair/Jobs")?.SetActive(visible);
    }

    /// <summary>The sky's clock in ticks; the saved clock when the scene has no sky.</summary>
    internal static long SkyTicks() =>
        FindObjectOfType<Platform.Sky.SkySystem>() is { } sky ? sky.Ticks : Prefs.Time;

    private void StartBlock()
    {
        // A build during a running countdown starts it afresh rather than running two at once.
        if (blockRun is not null) StopCoroutine(blockRun);
        wfs = 3;
        blockText.Value = "3";
        block.SetActive(true);
        blockRun = StartCoroutine(SetBlock());
    }

    /// <summary>Counts the refresh block down once a real-time second, whatever the time scale.</summary>
    private IEnumerator SetBlock()
    {
        while (true)
        {
            yield return WaitForRealTime(1);
            wfs--;
            blockText.Value = wfs.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (wfs > 0) continue;
            block.SetActive(false);
            blockText.Value = "3";
            wfs = 3;
            blockRun = null;
            yield break;
        }
    }

    /// <summary>Waits until real time since start-up reaches now + delay, checked once a frame.</summary>
    private static IEnumerator WaitForRealTime(float delay)
    {
        double until = Time.RealtimeSinceStartup + delay;
        while (Time.RealtimeSinceStartup < until) yield return null;
    }
}
