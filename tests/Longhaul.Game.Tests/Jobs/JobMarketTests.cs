/*
 * Checks how jobs are offered: which trailers are drawn, what a job pays, why one is refused, and
 * how the list shows and refreshes them. The first four theories and facts call JobMarket
 * directly, with seeded random numbers where it draws. The others open the real list on a
 * JobFixture with OpenList or RefreshList and compare the market's jobs with the items on screen.
 * City, level and owned trailers come from Prefs and are set before the list is opened, because
 * the list is built from them at that moment.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Core;
using Longhaul.Game.Jobs;

namespace Longhaul.Game.Tests.Jobs;

/// <summary>The job market's draws, pay and list items, on the fixture scene and on their own.</summary>
public class JobMarketTests
{
    /// <summary>
    /// The results are indexes into the eligible trailers. With none eligible, each slot still gets
    /// index 0, so (0, 5) yields five zeros and one distinct value. With 2 eligible and 6 slots
    /// both must appear, and with 12 and 4 no index may repeat.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 4)]
    [InlineData(2, 6)]
    [InlineData(12, 4)]
    public void DrawnTrailersStayAmongTheEligibleAndRepeatOnlyWhenTheyMust(int eligible, int count)
    {
        // The seeds are fixed, so a run repeats the same draws instead of failing by chance now
        // and then.
        for (int seed = 0; seed < 50; seed++)
        {
            var p = JobMarket.DrawTrailers(eligible, count, new Random(seed));
            Assert.Equal(count, p.Length);
            foreach (int i in p) Assert.InRange(i, 0, Math.Max(0, eligible - 1));
            int distinct = p.Distinct().Count();
            // Twelve draws per slot leave a repeat only when the eligible trailers run out, or by a
            // chance far below one in these fifty seeds.
            Assert.Equal(Math.Min(count, Math.Max(1, eligible)), distinct);
        }
    }

    /// <summary>
    /// Pay is rate * km, raised by 2 percent for each level the trailer requires. At level 25 that
    /// is 8 * 100 * 1.5 = 1200, and at level 5 it is 10 * 450 * 1.1 = 4950.
    /// </summary>
    [Theory]
    [InlineData(8f, 100, 0, 800f)]
    [InlineData(12.1f, 100, 0, 1210f)]
    [InlineData(8f, 100, 25, 1200f)]
    [InlineData(12.1f, 100, 25, 1815f)]
    [InlineData(10f, 450, 5, 4950f)]
    public void RewardGrowsWithDistanceAndTrailerLevel(float rate, int km, int level, float expected)
    {
        Assert.Equal(expected, JobMarket.Reward(rate, km, level), 2);
    }

    /// <summary>
    /// Rates run from 8 to 12.1. If they are spread evenly, each 0.01 strip at the ends catches
    /// about 20000 * 0.01 / 4.1 = 49 draws, so an empty strip means the range has become narrower.
    /// </summary>
    [Fact]
    public void RateDrawsCoverTheirWholeRangeAndNoMore()
    {
        var rng = new Random(7);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float r = JobMarket.DrawRate(rng);
            lo = MathF.Min(lo, r);
            hi = MathF.Max(hi, r);
        }
        Assert.InRange(lo, 8f, 8.01f);
        Assert.InRange(hi, 12.09f, 12.1f);
    }

    /// <summary>
    /// The texts are compared exactly, including the space before the line break and the colour
    /// tag. The level appears only when it is the obstacle, so the 3 in the second row is not in
    /// its message; an empty text means that nothing stands in the way.
    /// </summary>
    [Theory]
    [InlineData(true, true, 3, "")]
    [InlineData(true, false, 3, "You don't own a trailer suitable for this job, you can buy this trailer from garage \r\n\r\n <color=green>You can watch an ad to unlock trailer once for free</color>")]
    [InlineData(false, true, 7, "You need to be Level 7 to get this job \r\n\r\n <color=green>You can watch an ad to unlock trailer once for free</color>")]
    [InlineData(false, false, 9, "You need to be Level 9 and a trailer suitable for this job \r\n\r\n <color=green>You can watch an ad to unlock trailer once for free</color>")]
    public void RefusalNamesWhatIsMissing(bool levelOk, bool owned, int level, string expected)
    {
        Assert.Equal(expected, JobMarket.Refusal(levelOk, owned, level));
    }

    /// <summary>
    /// Repeats the draw twenty times per level, because a single random list could satisfy the rule
    /// by luck. Ottawa's three destinations must give three jobs even at level 0.
    /// </summary>
    [Fact]
    public void OfferedTrailersNeverNeedMoreThanThePlayersLevel()
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            Prefs.CurrentCity = "Ottawa";
            foreach (int level in new[] { 0, 1, 4, 9, 30 })
            {
                Prefs.Level = level;
                for (int k = 0; k < 20; k++)
                {
                    f.OpenList();
                    // OpenList keeps an existing list for the same city, so without this call the
                    // later rounds would check the old draw again.
                    f.Market.RefreshList();
                    Assert.Equal(3, f.Market.jobs.Count);
                    foreach (var j in f.Market.jobs) Assert.True(j.RequiredLevel <= Math.Max(level, 0), $"level {level}: {j.Name} needs {j.RequiredLevel}");
                }
            }
        });
    }

    /// <summary>
    /// The shelf needs levels 2, 3 and 9 while the player has level 1, so no trailer is eligible.
    /// The draw then falls back to index 0, the Container, and the offers stay visible but locked
    /// instead of the list being empty.
    /// </summary>
    [Fact]
    public void WithNoEligibleTrailerEveryJobUsesTheFirstOne()
    {
        var shelf = new[] { new Truck("Container", 1, 0, 2), new Truck("FoodTank", 1, 0, 3), new Truck("Woods", 1, 0, 9) };
        using var f = new JobFixture(shelf);
        f.Host.Run(() =>
        {
            Prefs.Level = 1;
            Prefs.CurrentCity = "Ottawa";
            f.OpenList();
            Assert.Equal(3, f.Market.jobs.Count);
            Assert.All(f.Market.jobs, j => Assert.Equal("Container", j.Name));
            // Locked by level: the badge names it and the can-take mark stays off.
            foreach (var item in f.Items())
            {
                Assert.Equal("Lvl 2", JobFixture.ItemText(item, "Lvl/Text"));
                Assert.True(item.Transform.Find("Lvl")!.GameObject.ActiveSelf);
                Assert.False(item.Transform.Find("IsOk/Ok")!.GameObject.ActiveSelf);
            }
        });
    }

    [Fact]
    public void ItemCellsShowTheJob()
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            // A high level and ownership of the whole catalogue remove both reasons for refusal,
            // so whichever trailers are drawn, the level badge is hidden and the Ok mark shows.
            Prefs.Level = 30;
            foreach (var t in CatalogueData.TrailerNames) Prefs.SetTruckBought(t);
            Prefs.CurrentCity = "Toronto";
            f.OpenList();
            var items = f.Items();
            Assert.Equal(2, items.Count);
            for (int k = 0; k < items.Count; k++)
            {
                var job = f.Market.jobs[k];
                var item = items[k];
                Assert.Equal("Job" + job.JobID, item.Name);
                // Ids count from 1 in list order, and the item's name carries the same id.
                Assert.Equal(k + 1, job.JobID);
                Assert.Equal("Toronto", job.From);
                Assert.Equal("To " + job.To, JobFixture.ItemText(item, "Header/Text"));
                Assert.Equal(RuvoTools.MoneyStr(job.Reward), JobFixture.ItemText(item, "Reward/Value"));
                Assert.Equal(job.Km + " KM", JobFixture.ItemText(item, "Distance/Value"));
                // The rating is the pay per kilometre after the trailer's level bonus, so it can
                // be higher than the drawn rate.
                Assert.Equal(RuvoTools.MoneyStr(job.Reward / job.Km, true) + " / KM", JobFixture.ItemText(item, "Rating"));
                Assert.Equal(CargoTexts.For(job.Name), JobFixture.ItemText(item, "Load/Value"));
                Assert.NotEqual("", JobFixture.ItemText(item, "Load/Value"));
                Assert.Equal(job.To == "Ottawa" ? 450 : 800, job.Km);
                Assert.False(item.Transform.Find("Lvl")!.GameObject.ActiveSelf);
                Assert.True(item.Transform.Find("IsOk/Ok")!.GameObject.ActiveSelf);
                Assert.False(item.Transform.Find("IsOk/NotOk")!.GameObject.ActiveSelf);
                // The rows step down by 168: the first stands at -175, the second at -343.
                Assert.Equal(new System.Numerics.Vector2(25, -175 - 168 * k), ((Engine.UI.RectTransform)item.Transform).AnchoredPosition);
            }
            var content = (Engine.UI.RectTransform)f.Host.Find("UI/SettingsPanel/Navigation/Jobs/ScrollView/Viewport/Content")!.Transform;
            Assert.Equal(new System.Numerics.Vector2(1, 340), content.SizeDelta);
        });
    }

    /// <summary>
    /// The only trailer on this shelf requires level 0, so no bonus applies and pay divided by
    /// distance is the drawn rate itself, between 8 and 12.1.
    /// </summary>
    [Fact]
    public void RatingShowsCentsWhileRewardDoesNot()
    {
        var shelf = new[] { new Truck("CurtainSide", 1, 0, 0) };
        using var f = new JobFixture(shelf);
        f.Host.Run(() =>
        {
            Prefs.CurrentCity = "Toronto";
            f.OpenList();
            var job = f.Market.jobs[0];
            var item = f.Items()[0];
            string sep = System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
            string rating = JobFixture.ItemText(item, "Rating");
            // Takes the two characters after the decimal separator, which must be digits. The
            // separator comes from the current culture, so the test also holds where a comma is
            // used.
            string cents = rating.Substring(rating.IndexOf(sep, StringComparison.Ordinal) + sep.Length, 2);
            Assert.True(int.TryParse(cents, out _), rating);
            Assert.EndsWith(" / KM", rating);
            Assert.DoesNotContain(sep, JobFixture.ItemText(item, "Reward/Value").Replace(System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator, ""));
            Assert.InRange(job.Reward / job.Km, 8f, 12.1f);
        });
    }

    [Fact]
    public void SameCityKeepsItsListAndAnotherCityBuildsANewOne()
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            Prefs.CurrentCity = "Ottawa";
            f.OpenList();
            // A copy is kept because the market clears and refills its own list; comparing with
            // the live one would match itself.
            var first = f.Market.jobs.ToArray();
            var firstItems = f.Items();
            f.OpenList();
            Assert.Equal(first, f.Market.jobs.ToArray());
            Assert.Equal(firstItems, f.Items());

            Prefs.CurrentCity = "Toronto";
            f.OpenList();
            Assert.Equal(2, f.Market.jobs.Count);
            Assert.All(f.Market.jobs, j => Assert.Equal("Toronto", j.From));
            Assert.Equal(2, f.Items().Count);

            // Outside every city: the list is emptied and the hint shows.
            Prefs.CurrentCity = "";
            f.OpenList();
            Assert.Empty(f.Items());
            Assert.True(f.Shown("UI/SettingsPanel/Navigation/Jobs/GoToCity"));
            // Back in the city of the emptied list: it is built again rather than left empty.
            Prefs.CurrentCity = "Toronto";
            f.OpenList();
            Assert.Equal(2, f.Items().Count);
            Prefs.CurrentCity = "";
            f.OpenList();
            Assert.Empty(f.Items());
            // A city without destinations: an empty list of height 0.
            Prefs.CurrentCity = "Quebec";
            f.OpenList();
            Assert.Empty(f.Items());
            Assert.False(f.ActiveSelf("UI/SettingsPanel/Navigation/Jobs/GoToCity"));
            Assert.Equal(0f, ((Engine.UI.RectTransform)f.Host.Find("UI/SettingsPanel/Navigation/Jobs/ScrollView/Viewport/Content")!.Transform).SizeDelta.Y);
        });
    }

    /// <summary>
    /// Rebuilding twice must leave three items, not nine.
    /// </summary>
    [Fact]
    public void HeaderRefreshReplacesTheItemsInsteadOfAddingToThem()
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            Prefs.CurrentCity = "Ottawa";
            f.OpenList();
            f.Market.RefreshList();
            f.Market.RefreshList();
            // Read in the same frame as the refreshes. The old items must already be out of the
            // content by then, not merely marked for removal at the frame's end.
            var items = f.Items();
            Assert.Equal(3, items.Count);
            Assert.Equal(new[] { "Job1", "Job2", "Job3" }, items.Select(i => i.Name).ToArray());
        });
    }

    /// <summary>
    /// With the time scale at 0 a countdown on game time would stay at 3 for good, so the block has
    /// to count on real time.
    /// </summary>
    [Fact]
    public void RefreshBlockCountsDownOnRealTimeWhileTheGameIsPaused()
    {
        using var f = new JobFixture();
        const string block = "UI/SettingsPanel/Navigation/Jobs/Header/Block";
        f.Host.Run(() =>
        {
            Prefs.CurrentCity = "Ottawa";
            f.Market.refreshedTime = 0;
            f.OpenList();
            Time.TimeScale = 0f;
        });
        // The first build after the city trigger opened the page shows no block.
        Assert.False(f.ActiveSelf(block));
        f.Host.Run(() => f.Market.RefreshList());
        Assert.True(f.ActiveSelf(block));
        Assert.Equal("3", f.Label(block + "/Text").Value);
        var seen = new List<string>();
        double start = f.Host.Run(() => (double)Time.RealtimeSinceStartup);
        // Minus one means not hidden yet. If the block stays up for all 250 steps, about five
        // seconds of frames, the range check below fails on it.
        double hiddenAt = -1;
        for (int i = 0; i < 250 && hiddenAt < 0; i++)
        {
            f.Host.Step();
            string t = f.Label(block + "/Text").Value;
            // Records a text only when it changes. The label is read before the hidden check, so
            // the frame in which the block disappears is still recorded.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            if (!f.ActiveSelf(block)) hiddenAt = f.Host.Run(() => (double)Time.RealtimeSinceStartup) - start;
        }
        // The closing "3" is the label being reset as the block hides, ready for the next refresh;
        // wfs returns to 3 with it.
        Assert.Equal(new[] { "3", "2", "1", "3" }, seen.ToArray());
        Assert.InRange(hiddenAt, 2.98, 3.05);
        Assert.Equal(0f, f.Host.Run(() => Time.TimeScale));
        Assert.Equal(3, f.Market.wfs);
    }
}
