using Longhaul.Engine;
using Longhaul.Game.Automation;
using Longhaul.Game.Jobs;
using Xunit.Abstractions;

namespace Longhaul.Game.Tests.PlayThrough;

/// <summary>
/// The whole game on a fresh save, as a player plays it, through the real scenes: clicks on the real
/// panels and keys for everything the player does, the scripted driver at the wheel.
/// </summary>
public class GamePlayThroughTests(ITestOutputHelper output)
{
    [Fact]
    public void AFreshPlayerDeliversByReversingIntoTheBayShopsQuitsAndFindsEverythingSavedOnTheNextStart()
    {
        var dir = Longhaul.Testing.HeadlessTestHost.NewDataDir("lh-play-");
        var h = new GameTestHost(dir, o => { o.FrameDelta = 0.02; o.Online = true; });
        var stages = new List<string>();
        var run = new Longhaul.Game.Automation.PlayThrough(new Recording(h, stages));
        var wall = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            h.Host.LoadScene(LonghaulGame.DefaultScene(h.Context));
            try
            {
                run.Run();
            }
            finally
            {
                foreach (var line in run.Notes) output.WriteLine(line);
                output.WriteLine($"{run.GameSeconds:0} s of game time ({run.DriveGameSeconds:0} s on the road) in {wall.Elapsed.TotalSeconds:0.0} s wall; stages: {string.Join(", ", stages)}");
            }
            Assert.Equal(Longhaul.Game.Automation.PlayThrough.StageNames, stages);

            // Paid for the delivery as the bay's rules say, with the parking bonus of a real parking.
            var job = run.Job!;
            var before = run.BeforeDelivery!;
            var after = run.AfterDelivery!;
            Assert.True(run.ParkedByReversing);
            var pay = Payout.Of(job.Reward, run.TrailerDamageAtDelivery, false);
            Assert.True(pay.Park > 0f);
            var (level, xp, _) = Payout.AddXp(before.Level, before.Xp, Longhaul.Game.Core.RuvoTools.XpToLevelUp(before.Level), (int)pay.TotalXp);
            output.WriteLine($"paid {pay.Total} ({pay.TotalXp} XP) for a trailer at {run.TrailerDamageAtDelivery:0.000}; level {before.Level} -> {level}");
            Assert.Equal(before.Money + pay.Total, after.Money, 1);
            Assert.Equal((level, xp), (after.Level, after.Xp));
            Assert.Equal(before.CompetedJobs + 1, after.CompetedJobs);
            Assert.Equal(before.MoneyEarnt + pay.Total, after.MoneyEarnt, 1);
            Assert.InRange(after.DistanceDriven - before.DistanceDriven, job.Km - 10, job.Km + 9);
            Assert.Equal(0, after.JobID);
            Assert.True(run.MaxTraffic > 0 && run.MaxRain > 0f, $"traffic {run.MaxTraffic}, rain {run.MaxRain}");

            // The shopping: a trailer and the truck's new look, paid from the earnings.
            var quit = run.AtQuit!;
            Assert.Contains(run.BoughtTrailer + ",", quit.OwnedTrailers);
            Assert.DoesNotContain(run.BoughtTrailer + ",", after.OwnedTrailers);
            Assert.Equal(after.Money - run.TrailerPrice - run.CustomisationCost, quit.Money, 1);
            Assert.Equal(after.MoneySpent + run.TrailerPrice + run.CustomisationCost, quit.MoneySpent, 1);
            Assert.NotEqual((after.TopColor, after.BottomColor, after.TopItem), (quit.TopColor, quit.BottomColor, quit.TopItem));
            Assert.Equal(Longhaul.Game.Automation.PlayThrough.PlayerName, quit.Player);
            Assert.False(quit.FirstRun);

            // The new start holds every value and every stored row as they were.
            Assert.Equal(quit, run.AfterRestart);
            Assert.Equal(run.StoredAtQuit!.OrderBy(p => p.Key), run.StoredAfterRestart!.Where(p => run.StoredAtQuit!.ContainsKey(p.Key)).OrderBy(p => p.Key));
        }
        finally
        {
            h.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The headless game as the script's host, noting the stages; a new start is a new host on the same folder.</summary>
    private sealed class Recording(GameTestHost h, List<string> stages) : PlayThroughHost
    {
        public override Host Host => h.Host;

        public override void Stage(int number, string name) => stages.Add(name);

        public override void Restart() => h.Reopen();
    }
}
