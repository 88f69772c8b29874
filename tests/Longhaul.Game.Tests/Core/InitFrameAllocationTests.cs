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
        int runs = init.progressRuns;
        Assert.True(runs >= 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Host.Step(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(init.progressRuns - runs >= 3, "the route was not measured");
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
    }
}
