/*
 * Checks how Init builds, measures, saves and clears the route of the current job. The tests write
 * the job, saved progress and truck position into Prefs before Load, because the scene picks them
 * up as it starts, then run game time until a measurement has happened. A measurement updates
 * navperc, the percentage, the distance label and the bar, and progressRuns counts it.
 * ReadProgress and WriteProgress convert navperc to and from the saved text, and are also tested
 * without a scene.
 */
using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Core;

/// <summary>The route of the current job: built from the template, measured every 3 s, saved and restored.</summary>
public class InitNavigationTests
{
    /// <summary>
    /// The label is the job's 100 km scaled by the share still to drive. In the first row 100 + 400
    /// of 1000 is covered, leaving 50 KM; in the fourth, 900 + 75 is covered and the remaining 2.5
    /// is shown as 2 KM.
    /// </summary>
    public static IEnumerable<object[]> Progress() => new[]
    {
        // job to, saved progress, truck x, z, km shown, total length
        new object[] { "Quebec", "TorontoExit:True:100|RoadA:True:400|", 500f, 0f, "50 KM", 1000f },
        new object[] { "Quebec", "TorontoExit:True:100|RoadA:False:400|", 333f, 0f, "66 KM", 1000f },
        // Pieces saved as completed count in full wherever the truck is.
        new object[] { "Quebec", "TorontoExit:True:100|RoadA:True:400|RoadB:True:400|", CoreFixture.SpawnPoint.X, CoreFixture.SpawnPoint.Z, "10 KM", 1000f },
        // An Enter piece runs from its last control point: 25 m short of the yard is three quarters done.
        new object[] { "Quebec", "TorontoExit:True:100|RoadA:True:400|RoadB:True:400|", 980f, 0f, "2 KM", 1000f },
        // A piece drawn against the route runs backwards too.
        new object[] { "Quebec", "TorontoExit:True:100|RoadA:True:400|", 605f, 0f, "40 KM", 1000f },
        // A piece listed twice for the job is cloned twice and counts twice, in the total and the progress.
        new object[] { "Ottawa", "", 200f, 0f, "80 KM", 1000f },
        // The 120 m entry rule: nothing saved and the truck far from every entry point.
        new object[] { "Quebec", "", 300f, 0f, "100 KM", 1000f },
        // Decimal comma of an older save.
        new object[] { "Quebec", "TorontoExit:True:100|RoadA:True:400,0|", 500f, 0f, "50 KM", 1000f },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void RemainingKmFollowsTheCoveredShareOfTheRoute(string to, string saved, float x, float z, string label, float total)
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", to, km: 100, coupled: true);
        Prefs.NavPercentage = saved;
        CoreScene.SaveTruckAt(new Vector3(x, 0.6f, z));
        var init = s.Load();
        Assert.NotNull(init._navPath);
        Assert.True(init._navPath!.ActiveSelf);
        // Measurements come 3 s apart, so 4.2 s takes in the first and stops well before the
        // second. The label and the bar have no measured value earlier than that.
        s.Host.RunFor(4.2);
        Assert.Equal(total, init._navPercTotalLength, 0.05f);
        Assert.Equal(label, s.Find("UI/DashBoard/Nav/Text/KmLeft").GetComponent<Text>()!.Value);
        Assert.Equal("", s.Find("UI/DashBoard/InCam/KmLeft").GetComponent<Text>()!.Value);
        var bar = s.Find("UI/DashBoard/NavPercentage");
        Assert.True(bar.ActiveSelf);
        // The percentage runs from 0 to 100 while the bar's fill runs from 0 to 1.
        Assert.Equal(init._navYuzde / 100f, bar.GetComponent<Image>()!.FillAmount, 1e-5f);
    }

    [Fact]
    public void TheRouteHasOneCloneAPieceAndTheBayAtTheDestination()
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Ottawa", coupled: true);
        var init = s.Load();
        var names = new List<string>();
        var route = init._navPath!.Transform;
        for (int i = 0; i < route.ChildCount; i++) names.Add(route.GetChild(i).Name);
        // The order matters as well as the names: the exit and enter pieces come first, then the
        // roads, with RoadA present once for each time the job lists it.
        Assert.Equal(new[] { "TorontoExit", "OttawaEnter", "RoadA", "RoadA" }, names);
        Assert.Same(route, s.Find("NavigationPath").Transform);
        Assert.Equal(new Vector3(0f, -2f, 0f), route.Position);
        // The angle between the rotations is compared because a quaternion and its negation
        // describe the same rotation but differ by component.
        Assert.True(QuaternionUtil.Angle(QuaternionUtil.Euler(180f, 0f, 0f), route.Rotation) < 0.01f);

        var bay = s.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)").Transform;
        var point = s.Find("Areas/DeliverAreas/Ottawa/ParkPoint").Transform;
        Assert.True(Vector3.Distance(point.Position, bay.Position) < 1e-4f);

        // Accepting again replaces the route rather than adding a second one.
        init.SetNavigation(true, false);
        // Roots are counted because Find returns a single object and would not reveal a second
        // route. A replaced route may still be listed here, as no frame has run since, so
        // destroyed ones are skipped.
        int routes = 0;
        foreach (var root in s.Game.Context.Scenes.ActiveScene.GetRootGameObjects()) if (root.Name == "NavigationPath" && !root.IsDestroyed) routes++;
        Assert.Equal(1, routes);
        // Find also returns inactive objects in this engine; otherwise the helper would throw here
        // instead of handing back the hidden route.
        Assert.False(s.Find("NavigationPath").ActiveSelf);
    }

    [Fact]
    public void AWaitingTrailersRouteIsHiddenAndUnmeasuredUntilCoupled()
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: false);
        Prefs.NavPercentage = "TorontoExit:True:100|";
        var init = s.Load();
        // Five seconds is longer than the 3 s interval, so a measurement that ran despite the
        // waiting trailer would show in progressRuns.
        s.Host.RunFor(5);
        Assert.False(init._navPath!.ActiveSelf);
        Assert.False(init._calculatePerc);
        Assert.Equal(0, init.progressRuns);
        Assert.Equal("", s.Find("UI/DashBoard/Nav/Text/KmLeft").GetComponent<Text>()!.Value);

        // From this call on the route is visible and measured. The timing starts here too: one run
        // after 4.2 s and a second by 7.2 s.
        init.SetNavigation(false, true);
        s.Host.RunFor(4.2);
        Assert.True(init._navPath.ActiveSelf);
        Assert.Equal(1, init.progressRuns);
        Assert.Contains(init.navperc, r => r.Name == "TorontoExit" && r.Completed);
        s.Host.RunFor(3);
        Assert.Equal(2, init.progressRuns);
    }

    /// <summary>
    /// This job's route has a total length of 0, so a plain covered/total share would be 0/0, which
    /// in float arithmetic is NaN and not an exception. The expected result is an empty label and a
    /// full bar.
    /// </summary>
    [Fact]
    public void ARouteOfNoLengthShowsNoDistanceAndAFullBar()
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Yukon", "Calgary", km: 300, coupled: true);
        CoreScene.SaveTruckAt(CoreFixture.TruckSpawn("Yukon"));
        var init = s.Load();
        var label = s.Find("UI/DashBoard/Nav/Text/KmLeft").GetComponent<Text>()!;
        // The label is filled beforehand so that finding it empty proves the measurement wrote to
        // it.
        label.Value = "stale";
        s.Host.RunFor(4.2);
        Assert.Equal(0f, init._navPercTotalLength);
        Assert.Equal("", label.Value);
        Assert.Equal(1f, s.Find("UI/DashBoard/NavPercentage").GetComponent<Image>()!.FillAmount);
        Assert.False(float.IsNaN(init._navYuzde));
    }

    [Fact]
    public void FinishingTheJobClearsTheRouteAndItsProgress()
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: true);
        Prefs.NavPercentage = "TorontoExit:True:100|";
        CoreScene.SaveTruckAt(new Vector3(200f, 0.6f, 0f));
        var init = s.Load();
        s.Host.RunFor(4.2);
        // The label must hold a distance first, or the empty label after FinishJob would prove
        // nothing.
        Assert.NotEqual("", init.KMLeft!.Value);
        init.FinishJob();
        s.Host.Step(1);
        Assert.Null(GameObject.Find("NavigationPath"));
        Assert.Empty(init.navperc);
        Assert.Equal("", Prefs.NavPercentage);
        Assert.Equal("", init.KMLeft.Value);
        Assert.False(s.Find("UI/DashBoard/NavPercentage").ActiveSelf);
        int runs = init.progressRuns;
        // Seven seconds spans two measurement intervals, so a timer left running would raise the
        // count.
        s.Host.RunFor(7);
        Assert.Equal(runs, init.progressRuns);
    }

    /// <summary>
    /// A record is name:completed:length closed by a bar. Neither separator is a comma, so 812,5
    /// stays one field and can be read as 812.5.
    /// </summary>
    public static IEnumerable<object[]> Texts() => new[]
    {
        new object[] { "A:True:812.5|B:False:640|", new[] { ("A", true, 812.5f), ("B", false, 640f) } },
        // An older save written with a decimal comma.
        new object[] { "A:True:812,5|", new[] { ("A", true, 812.5f) } },
        // Unreadable fields give false and 0; the record is still there.
        new object[] { "A:maybe:lots|B|", new[] { ("A", false, 0f), ("B", false, 0f) } },
        new object[] { "", Array.Empty<(string, bool, float)>() },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void SavedProgressIsReadAsWritten(string text, (string Name, bool Completed, float Lenght)[] expected)
    {
        var records = new List<Init.NavPercentage>();
        Init.ReadProgress(text, records);
        Assert.Equal(expected.Length, records.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Name, records[i].Name);
            Assert.Equal(expected[i].Completed, records[i].Completed);
            Assert.Equal(expected[i].Lenght, records[i].Lenght);
        }
    }

    /// <summary>
    /// German and Turkish write decimals with a comma and British English with a point. The saved
    /// text must use the point in all three, so a save can be read after the system language
    /// changes.
    /// </summary>
    [Theory]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void ProgressTextRoundTripsInEveryCulture(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion throws; otherwise later tests could inherit it.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var records = new List<Init.NavPercentage>
            {
                new() { Name = "A", Completed = true, Lenght = 812.5f },
                new() { Name = "B", Completed = false, Lenght = 640f },
                new() { Name = "CityEnter", Completed = false, Lenght = 1234.5678f },
            };
            string text = Init.WriteProgress(records);
            Assert.StartsWith("A:True:812.5|B:False:640|", text);
            var back = new List<Init.NavPercentage>();
            Init.ReadProgress(text, back);
            Assert.Equal(records.Count, back.Count);
            for (int i = 0; i < records.Count; i++)
            {
                Assert.Equal(records[i].Name, back[i].Name);
                Assert.Equal(records[i].Completed, back[i].Completed);
                // Lengths are compared without a tolerance, so the text must carry enough digits
                // to restore the same float, 1234.5678f included.
                Assert.Equal(records[i].Lenght, back[i].Lenght);
            }
            Assert.Equal("", Init.WriteProgress(new List<Init.NavPercentage>()));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ProgressSurvivesARestartOfTheScene()
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: true);
        // The exit piece is 100 long, which puts the truck about 10 into RoadA: one piece finished
        // and the next partly driven.
        CoreScene.SaveTruckAt(new Vector3(110f, 0.6f, 0f));
        var init = s.Load();
        s.Host.RunFor(4.2);
        // Exit driven to its end, RoadA just begun.
        var exit = init.navperc.Find(r => r.Name == "TorontoExit");
        Assert.NotNull(exit);
        Assert.True(exit!.Completed);
        string shown = init.KMLeft!.Value;
        init.SaveGame();
        string saved = Prefs.NavPercentage;
        // Only the start is compared, as the length may be written with decimals and further
        // records follow.
        Assert.StartsWith("TorontoExit:True:100", saved);

        s.Reopen();
        var again = s.Load();
        s.Host.RunFor(4.2);
        Assert.Equal(shown, again.KMLeft!.Value);
        // Comparing the rewritten text covers names, flags, lengths and record order in one step.
        Assert.Equal(saved, Init.WriteProgress(again.navperc));
    }
}
