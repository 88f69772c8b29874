/*
 * Follows one job through its life: the figures shown in the list, taking it, the current-job
 * page, cancelling, and a refusal that is bypassed with a video. The pure formatting rules are
 * called directly on JobList, while the rest drives JobMarket on a JobFixture and reads back
 * Prefs, labels and the fixture's recorded calls. Prefs.Job is the shared state, and a JobID of 0
 * means no job is running. Scene objects that a job creates or removes are checked only after a
 * Host.Step.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Core;
using Longhaul.Game.Jobs;

namespace Longhaul.Game.Tests.Jobs;

/// <summary>Taking, showing and cancelling the current job.</summary>
public class CurrentJobTests
{
    /// <summary>
    /// Ends in a slash for appending child names, so checks on the page object itself trim it off
    /// first.
    /// </summary>
    private const string Page = "UI/SettingsPanel/Navigation/Panel/CurrentJob/";

    [Theory]
    [InlineData(1500f, 300, "$ 5")]
    [InlineData(4999f, 450, "$ 11")]
    [InlineData(100f, 450, "$ 0")]
    public void RatePerKmIsCutToWholeUnits(float reward, int km, string expected)
    {
        // The fraction is dropped, not rounded: 4999 / 450 is 11.1 and gives 11, while 100 / 450
        // is 0.22 and gives 0.
        Assert.Equal(expected, JobList.RateCell(reward, km));
    }

    [Theory]
    [InlineData(0.987f, "% 2")]
    [InlineData(1f, "% 0")]
    [InlineData(0.5f, "% 50")]
    [InlineData(0f, "% 100")]
    public void CargoCellShowsTheDamageInPerCent(float condition, string expected)
    {
        // The argument is what is left intact, so damage is one minus it. It is rounded up: 0.987
        // leaves 1.3 per cent damage, shown as 2, while 1 still gives 0.
        Assert.Equal(expected, JobList.CargoCell(condition));
    }

    [Theory]
    [InlineData(14f, false)]
    [InlineData(15f, true)]
    [InlineData(60f, true)]
    public void DistanceLeftShowsFromFifteenPerCent(float progress, bool shown)
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 1500f);
            // Progress must be set before SetCurrentJobMenu, which copies it to the slider and
            // works out the distance left.
            f.Init._navYuzde = progress;
            f.Market.SetCurrentJobMenu();
        });
        Assert.Equal(progress, f.Host.Find(Page + "Perc")!.GetComponent<Engine.UI.Slider>()!.Value);
        Assert.Equal(shown, f.ActiveSelf(Page + "Perc/Fill Area/Fill/Km"));
        // One per cent of 450 km is 4.5 km. At 15 that leaves 382.5, cut to 382; at 14 it leaves
        // 387, and the label is filled although it is hidden.
        Assert.Equal((int)MathF.Floor(450 - 4.5f * progress) + " KM", f.Label(Page + "Perc/Fill Area/Fill/Km").Value);
        Assert.Equal(382, JobList.KmLeft(450, 15f));
    }

    [Fact]
    public void TakingAJobFillsThePageAndHidesTheDepot()
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            Prefs.Level = 30;
            Prefs.Money = 100f;
            // Owns the trailers by name, so whichever trailer the chosen Ottawa job needs, its
            // absence cannot cause a refusal.
            foreach (var t in CatalogueData.TrailerNames) Prefs.SetTruckBought(t);
            Prefs.CurrentCity = "Toronto";
            f.OpenList();
            var job = f.Market.jobs.First(j => j.To == "Ottawa");
            // Selecting a job lights the route in both directions and the destination's pin, and
            // leaves other routes such as Toronto-Quebec dark.
            f.Market.ShowJob(job.JobID);
            Assert.True(f.Host.Find("Assets/MenuNavigation/Navs/Toronto-Ottawa")!.ActiveSelf);
            Assert.True(f.Host.Find("Assets/MenuNavigation/Navs/Ottawa-Toronto")!.ActiveSelf);
            Assert.False(f.Host.Find("Assets/MenuNavigation/Navs/Toronto-Quebec")!.ActiveSelf);
            Assert.True(f.Host.Find("Assets/MenuNavigation/Canvas/Pins/Ottawa/To")!.ActiveSelf);

            // The take button asks first, and nothing is saved until yes.
            f.Host.Find("UI/SettingsPanel/Navigation/Jobs/GetJob/Button")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
            Assert.True(f.Host.Find("UI/SettingsPanel/Navigation/Jobs/Warn/Sure")!.ActiveInHierarchy);
            Assert.Equal(0, Prefs.Job.JobID);
            f.Host.Find("UI/SettingsPanel/Navigation/Jobs/Warn/Sure/Yes")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();

            Assert.Equal(job.JobID, Prefs.Job.JobID);
            Assert.Equal((job.Name, "Toronto", "Ottawa", 450, job.Reward), (Prefs.Job.Name, Prefs.Job.From, Prefs.Job.To, Prefs.Job.Km, Prefs.Job.Reward));
            Assert.Equal(1, f.Init.spawns);
            Assert.Equal(new[] { (true, false) }, f.Init.navigations.ToArray());
            // The depot goes away while a job is running; cancelling is what brings it back in the
            // later test.
            Assert.False(f.Host.Find("Map/Cities/Toronto/TorontoRepair/Jobs")!.ActiveSelf);
            Assert.False(f.Host.Find("UI/SettingsPanel/Navigation/Jobs")!.ActiveSelf);
            Assert.True(f.Shown(Page.TrimEnd('/')));
            Assert.Equal("Toronto to Ottawa", f.Label(Page + "Path").Value);
            Assert.Equal("450 KM", f.Label(Page + "Km/Value").Value);
            Assert.Equal(RuvoTools.MoneyStr(job.Reward), f.Label(Page + "Reward/Value").Value);
            Assert.Equal("To: Ottawa, " + RuvoTools.MoneyStr(job.Reward), f.Label("UI/DashBoard/BottomBg/CurrentJob").Value);
            // The map is centred between the two pins.
            Assert.Equal(500f - 17000f, f.Map.m_orbitX);
            Assert.Equal(50f, f.Map.distance);
        });
    }

    [Fact]
    public void CancelQuestionNamesAFifthOfTheReward()
    {
        using var f = new JobFixture();
        f.Host.Run(() => f.TakeJob("CurtainSide", "Toronto", "Ottawa", 300, 1500f));
        // The same whole-unit rate as in the list: 1500 / 300 = 5. The penalty below is 1500 / 5 =
        // 300.
        Assert.Equal("$ 5", f.Label(Page + "KMP/Value").Value);
        Assert.Equal("Do you want to Cancel Job \r\nfor a penalty of " + RuvoTools.MoneyStr(300f) + "?", f.Label(Page + "Warn/Sure/Text").Value);
    }

    [Theory]
    [InlineData("Toronto", true)]
    [InlineData("", false)]
    public void CancellingChargesAFifthEvenIntoDebtAndClearsTheJob(string cityAtCancel, bool depotShown)
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 300, 1500f);
            // Set after the job is taken and kept below the penalty of 300, so cancelling must end
            // at 100 - 300 = -200 and not stop at zero.
            Prefs.Money = 100f;
            Prefs.TrailerDamage = 0.4f;
            Prefs.IsTrailerContacted = true;
            Prefs.CurrentCity = cityAtCancel;
        });
        // Lets the trailer and the parking spot appear, so that their absence after cancelling
        // proves they were removed.
        f.Host.Step();
        Assert.NotNull(f.Host.Find("Truck/CurtainSide"));
        Assert.NotNull(f.Host.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)"));
        f.Host.Run(() => f.Market.CancelJob());
        // Gives the removal a step to happen before the scene is searched again.
        f.Host.Step();
        f.Host.Run(() =>
        {
            Assert.Equal(-200f, Prefs.Money);
            Assert.Equal(RuvoTools.MoneyStr(-200f), f.Label("UI/SettingsPanel/Navigation/Panel/Profile/Panel/Balance").Value);
            Assert.Equal(0, Prefs.Job.JobID);
            // Cancelling clears only the id here; the destination stays readable, so JobID and not
            // To must be used to tell whether a job is active.
            Assert.Equal("Ottawa", Prefs.Job.To);
            Assert.False(Prefs.IsTrailerContacted);
            // Damage goes back to 1, the intact value, and not to 0.
            Assert.Equal(1f, Prefs.TrailerDamage);
            Assert.Equal(1, f.Init.finishes);
            Assert.Equal(1, f.Host.Find("UI/DashBoard")!.GetComponent<SceneDoubles.DashboardInputs>()!.labels);
        });
        Assert.Null(f.Host.Find("Truck/CurtainSide"));
        Assert.Null(f.Host.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)"));
        Assert.True(f.ActiveSelf("UI/SettingsPanel/Navigation/Panel/NoJob"));
        Assert.False(f.ActiveSelf(Page.TrimEnd('/')));
        Assert.Equal("", f.Label("UI/DashBoard/BottomBg/CurrentJob").Value);
        // The depot returns at once only if the player is in its city when cancelling; with no
        // current city it stays hidden.
        Assert.Equal(depotShown, f.ActiveSelf("Map/Cities/Toronto/TorontoRepair/Jobs"));
    }

    [Fact]
    public void RefusedJobsTellWhyAndAVideoPaysForOneWithoutBuyingTheTrailer()
    {
        // Cuts the catalogue to two trailers, neither bought, so whichever job comes first asks
        // for a trailer the player lacks.
        var shelf = new[] { new Truck("CurtainSide", 1, 0, 0), new Truck("Woods", 1, 0, 0) };
        using var f = new JobFixture(shelf);
        const string notOk = "UI/SettingsPanel/Navigation/Jobs/Warn/NotOk/";
        f.Host.Run(() =>
        {
            Prefs.CurrentCity = "Ottawa";
            f.OpenList();
            var job = f.Market.jobs[0];
            Assert.False(Prefs.GetTruckBought(job.Name));
            f.Market.GetJob(job.JobID, false, false);
            Assert.Equal(JobMarket.Refusal(true, false, 0), f.Label(notOk + "Text").Value);
            Assert.Equal("Watch An Ad", f.Label(notOk + "Ad/Text").Value);
            Assert.True(f.Host.Find(notOk.TrimEnd('/'))!.ActiveInHierarchy);
            Assert.Equal(0, Prefs.Job.JobID);

            // The refusal box offers the video; the grant takes the job as paid for.
            f.Host.Find(notOk + "Ad")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
            Assert.True(f.Host.Find("UI/SettingsPanel/Navigation/Jobs/JobFromAd")!.ActiveInHierarchy);
            // The test takes the registered GetJob reward and calls it directly, in place of a
            // finished video.
            Assert.True(Longhaul.Game.Ads.RewardHooks.TryGet("GetJob", out var grant));
            grant();
            Assert.Equal(job.JobID, Prefs.Job.JobID);
            Assert.Equal(job.Name, Prefs.Job.Name);
            // The video pays for this one job only. The trailer stays unbought, so a later job
            // with it would be refused again.
            Assert.False(Prefs.GetTruckBought(job.Name));
            Assert.False(f.Host.Find("UI/SettingsPanel/Navigation/Jobs/JobFromAd")!.ActiveSelf);
            Assert.Equal(1, f.Init.spawns);
        });
    }
}
