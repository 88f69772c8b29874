using Longhaul.Engine;
using Longhaul.Game.Automation;
using Longhaul.Game.Core;
using Xunit.Abstractions;

namespace Longhaul.Game.Tests.Soak;

/// <summary>
/// The soak in short: a few of the shortest deliveries back to back in the real driving scene, with
/// refuelling after each and a repair after every second. Judged by counts and the saved game, never by time.
/// </summary>
public class ShortSoakTests(ITestOutputHelper output)
{
    private static SoakOptions Short(ITestOutputHelper output, int deliveries) => new()
    {
        MaxDeliveries = deliveries,
        ShortestJobs = true,
        // A full tank is below this, so every stop refuels.
        RefuelBelow = 1.01f,
        RepairEvery = 2,
        Report = output.WriteLine,
    };

    [Fact]
    public void ThreeDeliveriesLeaveNoExceptionNoGrowthAndEverySavedValue()
    {
        using var h = new GameTestHost(configure: o => o.FrameDelta = SoakCommand.Frame);
        var r = SoakRun.Run(h.Host, Short(output, 3));

        Assert.True(r.ExitCode == 0, string.Join("\n", r.Problems));
        Assert.Equal(3, r.Deliveries);
        Assert.Equal(0, r.Exceptions);
        Assert.Empty(r.SaveDifferences);
        Assert.True(r.SavedValuesCompared > 0, "no saved value was compared");
        Assert.Equal(3, r.Refuels);
        Assert.Equal(1, r.Repairs);
        Assert.True(r.GameSeconds > 3 * 60, $"three deliveries in {r.GameSeconds:0} s of game time");
        Assert.NotNull(r.Start);
        Assert.NotNull(r.AfterFirst);
        Assert.NotNull(r.End);
        Assert.Empty(SoakResult.Growth(r.AfterFirst!, r.End!, new SoakOptions()));

        // The game agrees: three jobs done and paid, no job open, the tank full; and so does a new start on the same save.
        var held = h.Host.Run(() => (Prefs.CompetedJobs, Prefs.Job.JobID, Prefs.Money, Prefs.MoneyEarnt, Prefs.Fuel));
        Assert.Equal(3, held.CompetedJobs);
        Assert.Equal(0, held.JobID);
        Assert.True(held.MoneyEarnt > 0);
        Assert.Equal(1f, held.Fuel);
        h.Reopen();
        Assert.Equal(held, h.Host.Run(() => (Prefs.CompetedJobs, Prefs.Job.JobID, Prefs.Money, Prefs.MoneyEarnt, Prefs.Fuel)));
    }

    /// <summary>Throws once, some seconds into the drive, as a fault in a game component would.</summary>
    private sealed class FaultyPart : Behaviour
    {
        private float t;
        private bool thrown;

        protected override void Update()
        {
            t += Time.DeltaTime;
            if (thrown || t < 20f) return;
            thrown = true;
            throw new InvalidOperationException("a fault in the middle of a delivery");
        }
    }

    [Fact]
    public void AnExceptionLoggedOnTheWayFailsTheSoak()
    {
        using var h = new GameTestHost(configure: o =>
        {
            o.FrameDelta = SoakCommand.Frame;
            // Logged and carried on, as in the game itself.
            o.Rethrow = false;
        });
        h.Context.Scenes.SceneLoaded += scene => h.Host.Run(() => new GameObject("Faulty").AddComponent<FaultyPart>());
        var r = SoakRun.Run(h.Host, Short(output, 1));

        Assert.Equal(1, r.Deliveries);
        Assert.Equal(1, r.Exceptions);
        Assert.Contains("a fault in the middle of a delivery", r.ExceptionLines[0]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(r.Problems, p => p.Contains("exceptions"));
    }
}
