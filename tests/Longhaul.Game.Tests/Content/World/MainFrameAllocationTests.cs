using Longhaul.Engine;
using Longhaul.Game.Platform.Traffic;
using Xunit.Abstractions;

namespace Longhaul.Game.Tests.Content.World;

public class MainFrameAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void DrivingTheBenchRouteWithTrafficAllocatesNothingPerFrame()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lh-main-alloc-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 1 / 60.0, LogToConsole = false, Deterministic = true });
            host.Context.Options.Settings["main.autopilot"] = "Toronto>Newfoundland";
            host.LoadScene("Main");
            host.Step(600);
            var spawner = host.Run(() => Behaviour.FindObjectOfType<TrafficSpawner>())!;
            Assert.Equal(24, host.Run(() => spawner.Vehicles.Count));

            // Traffic comes and goes all along the drive: vehicles left behind are taken away and
            // brought back ahead, which is where garbage showed (a body rebuilt on each return).
            var windows = new long[10];
            int arrivals = host.Run(() => spawner.Arrivals);
            for (int w = 0; w < windows.Length; w++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(60);
                windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            arrivals = host.Run(() => spawner.Arrivals) - arrivals;
            output.WriteLine($"bytes per 60 frames: {string.Join(", ", windows)}; {arrivals} vehicles brought back");
            Assert.True(arrivals >= 5, $"only {arrivals} vehicles came back: the drive did not exercise the traffic");
            // Vehicles passing the roads' trigger volumes start and end overlaps all the time, and
            // lanes take cars they never held before: none of it may leave garbage.
            Assert.True(windows.Sum() == 0, $"bytes per 60 frames: {string.Join(", ", windows)}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
