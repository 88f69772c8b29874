using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Core;

public class InitFrameAllocationTests
{
    /// <summary>
    /// Frames of the fixture scene with a coupled job whose route is being measured (a measurement every
    /// 3 s, the reflection update every second) allocate nothing once the drive stands still.
    /// </summary>
    [Fact]
    public void SteadyFramesWithARouteBeingMeasuredAllocateNothing()
    {
        using var s = new CoreScene();
        Prefs.FirstRun = false;
        CoreScene.SetJob("Toronto", "Quebec", coupled: true);
        Prefs.NavPercentage = "TorontoExit:True:100|";
        CoreScene.SaveTruckAt(new Vector3(300f, 0.6f, 0f), 90f);
        var init = s.Load();
        // Past the intro's set-up, the first measurement and the label's first text.
        s.Host.RunFor(8);
        Assert.True(init.progressRuns >= 2);
        // Work done every frame or at every measurement allocates in every window. Under the load of
        // a full test run the runtime now and then allocates a few kilobytes once on the test's thread,
        // never again after: so the quietest of three windows judges, each with a measurement in it.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            int runs = init.progressRuns;
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Host.Step(200);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(init.progressRuns > runs, "the route was not measured");
        }
        Assert.True(windows.Min() == 0, $"{string.Join(", ", windows)} bytes in three windows of 200 frames");
    }
}
