/*
 * Checks four parts of the job game on a JobFixture: city areas that set Prefs.CurrentCity, the
 * depot trigger that offers the job list, the social reports sent after a delivery, and the totals
 * on the company page. Code that touches the scene or Prefs runs inside Host.Run, and Host.Step
 * then advances the world so that triggers and pending reports can take effect before a check. The
 * social tests share Reported, which signs in, applies the given Prefs and returns the ids stored
 * as complete.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Jobs;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Tests.Jobs;

/// <summary>City areas, the depot prompt, the achievements reported after a delivery, and the company page.</summary>
public class CityAndStatsTests
{
    [Fact]
    public void CityAreaNamesTheCityWhileTheTruckIsInIt()
    {
        using var f = new JobFixture();
        Longhaul.Game.Platform.Vehicles.CarController? truck = null;
        // The point (500, 500) lies outside the city areas, so the test begins and ends with an
        // empty CurrentCity.
        f.Host.Run(() => truck = f.SpawnTruck(new Vector3(500, 0.5f, 500)));
        f.Host.Step(2);
        Assert.Equal("", f.Host.Run(() => Prefs.CurrentCity));
        f.Host.Run(() => JobFixture.Teleport(truck!.GameObject, JobFixture.Cities["Ottawa"] + new Vector3(0, 0.5f, -100), Quaternion.Identity));
        // A teleport only moves the truck; the area notices it during the following steps, so
        // reading Prefs straight away would give the old city.
        f.Host.Step(3);
        Assert.Equal("Ottawa", f.Host.Run(() => Prefs.CurrentCity));
        f.Host.Run(() => JobFixture.Teleport(truck!.GameObject, new Vector3(500, 0.5f, 500), Quaternion.Identity));
        f.Host.Step(3);
        Assert.Equal("", f.Host.Run(() => Prefs.CurrentCity));
    }

    [Fact]
    public void DepotPromptsOncePerStayAndYesOpensTheListOnTheFirstJob()
    {
        using var f = new JobFixture();
        GameObject? probe = null;
        f.Host.Run(() =>
        {
            // Set by hand, so the test does not depend on a city area recognising the bare probe.
            Prefs.CurrentCity = "Toronto";
            // Several colliders tagged like the truck's, entering together.
            probe = new GameObject("Probe");
            probe.Transform.Position = new Vector3(500, 0, 500);
            var rb = probe.AddComponent<Rigidbody>();
            // Kinematic, so that the probe moves only when teleported and does not fall between
            // steps.
            rb.IsKinematic = true;
            for (int i = 0; i < 3; i++)
            {
                var c = new GameObject("PlayerTraffic") { Tag = "PlayerTraffic" };
                c.Transform.SetParent(probe.Transform, false);
                c.Transform.LocalPosition = new Vector3(i, 0, 0);
                c.AddComponent<BoxCollider>().Size = Vector3.One;
            }
        });
        f.Host.Step(2);
        // Counts changes from hidden to shown. The prompt is hidden by hand after the third step,
        // so a second showing in the last two steps would raise the count to 2.
        int shows = 0;
        f.Host.Run(() => JobFixture.Teleport(probe!, JobFixture.Cities["Toronto"] + new Vector3(60, 0, -60), Quaternion.Identity));
        for (int i = 0; i < 5; i++)
        {
            bool before = f.ActiveSelf("UI/ShowJobList");
            f.Host.Step();
            if (!before && f.ActiveSelf("UI/ShowJobList")) shows++;
            if (i == 2) f.Host.Run(() => f.Host.Find("UI/ShowJobList")!.SetActive(false));
        }
        // Hidden by hand after its first showing, it stays hidden while the colliders stay inside.
        Assert.Equal(1, shows);
        Assert.True(f.Host.Find("Map/Cities/Toronto/TorontoRepair/Jobs")!.GetComponent<OpenJobList>()!.hasEntered);

        // The loop left the prompt hidden, so it is shown again by hand before Yes is pressed.
        f.Host.Run(() => f.Host.Find("UI/ShowJobList")!.SetActive(true));
        f.Host.Run(() => f.Host.Find("UI/ShowJobList/Bg/Yes")!.GetComponent<Button>()!.OnClick.Invoke());
        f.Host.Run(() =>
        {
            Assert.True(f.Host.Find("UI/SettingsPanel")!.ActiveSelf);
            // The double records each header change, so this checks that Navigation was chosen
            // exactly once and nothing else before it.
            Assert.Equal(new[] { "Navigation" }, f.Host.Find("UI/SettingsPanel/Header")!.GetComponent<SceneDoubles.MenuChange>()!.changes.ToArray());
            Assert.True(f.Shown("UI/SettingsPanel/Navigation/Jobs"));
            Assert.False(f.ActiveSelf("UI/SettingsPanel/Settings"));
            Assert.Equal(2, f.Items().Count);
            var first = f.Items()[0];
            Assert.True(first.GetComponent<Image>()!.Enabled);
            Assert.True(f.Host.Find("UI/SettingsPanel/Navigation/Jobs/GetJob/Button")!.GetComponent<Button>()!.Interactable);
            Assert.False(f.Host.Find("UI/ShowJobList")!.ActiveSelf);
            // Opened from the depot: the first build shows no refresh block.
            Assert.False(f.ActiveSelf("UI/SettingsPanel/Navigation/Jobs/Header/Block"));
        });

        // Leaving ends the stay; the next entry prompts again.
        f.Host.Run(() => JobFixture.Teleport(probe!, new Vector3(500, 0, 500), Quaternion.Identity));
        f.Host.Step(3);
        // hasEntered is what marks a stay. It must fall back to false once the three colliders are
        // out, or the next entry would not prompt.
        Assert.False(f.Host.Find("Map/Cities/Toronto/TorontoRepair/Jobs")!.GetComponent<OpenJobList>()!.hasEntered);
        f.Host.Run(() => JobFixture.Teleport(probe!, JobFixture.Cities["Toronto"] + new Vector3(60, 0, -60), Quaternion.Identity));
        f.Host.Step(3);
        Assert.True(f.ActiveSelf("UI/ShowJobList"));
    }

    /// <summary>
    /// Signs in first and waits for it, then applies setup and calls SocialRuvo, since the reports
    /// depend on both the signed-in user and the Prefs values. Ten steps give the reports time to
    /// be stored. The ids come back in the order of JobFunctions.Achievements, so expected lists
    /// must use that order too.
    /// </summary>
    private static List<string> Reported(JobFixture f, Action setup)
    {
        var platform = f.Host.Run(() => SocialPlatform.Active);
        f.Host.Run(() => platform.LocalUser.Authenticate(_ => { }));
        Assert.True(f.Host.RunUntil(() => platform.LocalUser.Authenticated, 5));
        f.Host.Run(() =>
        {
            setup();
            f.Done.SocialRuvo();
        });
        f.Host.Step(10);
        return f.Host.Run(() =>
        {
            var ids = new List<string>();
            foreach (var a in JobFunctions.Achievements)
            {
                // The pattern is false for null as well as for partial progress, so an achievement
                // without a stored value is left out.
                if (platform.StoredProgress(platform.LocalUser.Id, JobFunctions.IdOf(a)) is >= 100.0) ids.Add(JobFunctions.IdOf(a));
            }
            return ids;
        });
    }

    /// <summary>
    /// The second and third rows sit on either side of two limits: 4999 km at level 2 gives neither
    /// traveler2 nor beginner, while 5000 km at level 3 gives both. Level 12, 50 jobs and 500000
    /// earnt bring in the higher ones.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0f, new[] { "ontheroad" })]
    [InlineData(1, 4999, 2, 0f, new[] { "ontheroad", "newbiedriver" })]
    [InlineData(1, 5000, 3, 0f, new[] { "ontheroad", "newbiedriver", "traveler2", "beginner" })]
    [InlineData(50, 10000, 12, 500000f, new[] { "ontheroad", "enthusiastic", "workaholic", "newbiedriver", "traveler2", "kingoftheroads", "beginner", "trucker2", "expert", "businessman", "wealthy" })]
    public void AchievementsAreReportedAtTheirThresholds(int jobs, int km, int level, float earnt, string[] expected)
    {
        using var f = new JobFixture(configure: o => o.Settings[LocalSocialPlatform.UserNameSetting] = "Tester");
        var got = Reported(f, () =>
        {
            Prefs.CompetedJobs = jobs;
            Prefs.DistanceDriven = km;
            Prefs.Level = level;
            Prefs.MoneyEarnt = earnt;
        });
        Assert.Equal(expected, got.ToArray());
        f.Host.Run(() =>
        {
            // Checks both directions: a reported achievement has its flag at 1, and one below its
            // threshold keeps 0 and stays open for a later delivery.
            foreach (var a in JobFunctions.Achievements)
                Assert.Equal(expected.Contains(a.OtherId) ? 1 : 0, PlayerPrefs.GetInt(a.Flag, 0));
            var platform = SocialPlatform.Active;
            Assert.Equal(jobs, platform.StoredScore(GPGSIds.leaderboard_completed_jobs, platform.LocalUser.Id));
            Assert.Equal(km, platform.StoredScore(GPGSIds.leaderboard_km_driven, platform.LocalUser.Id));
            // The finish panel must show the very texture of the signed-in user, not merely an
            // equal one.
            Assert.Same(platform.LocalUser.Image, f.Host.Find("UI/JobDone/Panel/Top/Logo/Mask/Logo")!.GetComponent<RawImage>()!.Texture);
            Assert.True(f.Done.isProfileImgSet);
        });
    }

    [Fact]
    public void ConfirmedAchievementIsNotSentAgainAndAFailedOneIs()
    {
        using var f = new JobFixture(configure: o =>
        {
            o.Settings[LocalSocialPlatform.UserNameSetting] = "Tester";
            // Makes the platform fail the reports although sign-in works, so the threshold is
            // reached but nothing is stored.
            o.Settings[LocalSocialPlatform.FailReportsSetting] = "true";
        });
        var got = Reported(f, () => Prefs.CompetedJobs = 1);
        Assert.Empty(got);
        // The flag is written on confirmation and not on sending. A failed report leaves it at 0,
        // so the achievement is still due.
        Assert.Equal(0, f.Host.Run(() => PlayerPrefs.GetInt("ondsad3k3kk3xylcn", 0)));

        // A flag already set keeps the achievement from being sent at all.
        using var g = new JobFixture(configure: o => o.Settings[LocalSocialPlatform.UserNameSetting] = "Tester");
        var again = Reported(g, () =>
        {
            Prefs.CompetedJobs = 1;
            // Set inside setup, before SocialRuvo runs. The platform would accept the report here,
            // so the empty result comes from the flag alone.
            PlayerPrefs.SetInt("ondsad3k3kk3xylcn", 1);
        });
        Assert.Empty(again);
    }

    [Fact]
    public void NotSignedInReportsNothing()
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            Prefs.CompetedJobs = 5;
            // Called without Authenticate. Five jobs would meet the first threshold, yet neither
            // the flag nor the profile picture may change.
            f.Done.SocialRuvo();
        });
        f.Host.Step(10);
        f.Host.Run(() =>
        {
            Assert.Equal(0, PlayerPrefs.GetInt("ondsad3k3kk3xylcn", 0));
            Assert.False(f.Done.isProfileImgSet);
        });
    }

    /// <summary>
    /// In the second row Daf, Scania and Renault make 3 of 7 trucks. "Refrigerated" without the
    /// blank matches no trailer, so only CurtainSide and "Refrigerated " count, giving 2 of 12. The
    /// XP limit in the label depends on the level: 1000 at level 1, 1400 at level 3.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { "Renault", "CurtainSide" }, 1, 0, "1/7", "1/12", "0 / 1000 XP", "Lvl 1")]
    [InlineData(new[] { "Daf", "Scania" }, new[] { "Renault", "CurtainSide", "Refrigerated", "Refrigerated " }, 3, 250, "3/7", "2/12", "250 / 1400 XP", "Lvl 3")]
    public void CompanyPageCountsTheFleetByItsExactNames(string[] extraTrucks, string[] owned, int level, int xp, string trucks, string trailers, string xpText, string lvl)
    {
        using var f = new JobFixture();
        const string c = "UI/SettingsPanel/Navigation/Company/Content/";
        f.Host.Run(() =>
        {
            foreach (var n in owned.Concat(extraTrucks)) Prefs.SetTruckBought(n);
            Prefs.Level = level;
            Prefs.Xp = xp;
            Prefs.Player = "Ann";
            Prefs.CompetedJobs = 12;
            Prefs.MoneyEarnt = 12345f;
            Prefs.DistanceDriven = 4321;
            // Prefs are filled before the panel and the page are activated. Nothing else asks the
            // page to refresh, so it takes its values on being shown.
            f.Host.Find("UI/SettingsPanel")!.SetActive(true);
            f.Host.Find("UI/SettingsPanel/Navigation/Company")!.SetActive(true);
        });
        Assert.Equal("Ann", f.Label(c + "Name").Value);
        Assert.Equal(trucks, f.Label(c + "Vals/TrucksVal").Value);
        Assert.Equal(trailers, f.Label(c + "Vals/TrailersVal").Value);
        Assert.Equal("12", f.Label(c + "Vals/JobsVal").Value);
        Assert.Equal(RuvoTools.MoneyStr(12345f), f.Label(c + "Vals/MoneyEarnedVal").Value);
        // Money spent is never set in this test, so the page must show a formatted zero and not an
        // empty label.
        Assert.Equal(RuvoTools.MoneyStr(0f), f.Label(c + "Vals/MoneySpentVal").Value);
        Assert.Equal(RuvoTools.NumberStr(4321) + " KM", f.Label(c + "Vals/DistanceDrivenVal").Value);
        Assert.Equal(xpText, f.Label(c + "Xp").Value);
        Assert.Equal(lvl, f.Label(c + "Lvl").Value);
    }
}
