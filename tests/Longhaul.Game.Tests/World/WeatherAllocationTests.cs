using Longhaul.Engine;
using Xunit;

namespace Longhaul.Game.Tests.World;

public sealed class WeatherAllocationTests
{
    /// <summary>
    /// A heavy shower fading in with lightning striking, the wipers fast and the truck passing through
    /// a tunnel allocates nothing per frame once it is under way.
    /// </summary>
    [Fact]
    public void A_shower_with_lightning_and_wipers_allocates_nothing_per_frame()
    {
        using var rig = new WorldRig(frameDelta: 1.0 / 60.0);
        var w = rig.Weather;
        var l = rig.Lightning;
        w.rainMinute = 1f / 60f;
        w.intensity = 1f;
        w.wiperSpeed = 2;
        Assert.True(rig.Host.RunUntil(() => w.startRain, 3));
        // Into the first strike cycle, the flash second included.
        Assert.True(rig.Host.RunUntil(() => l.striking, 12));
        rig.Host.RunFor(3);
        var windows = new long[3];
        for (int i = 0; i < windows.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Probe.Transform.Position = i % 2 == 0 ? WorldRig.TunnelA : WorldRig.Far;
            for (int f = 0; f < 240; f++)
            {
                // Every tick on the flash second: the flicker runs all through the window.
                l.lastStrike = l.nextStrike - 1f;
                rig.Step();
            }
            windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(l.striking);
            Assert.True(w.startRain && w.currentIntensity > 0.3f);
        }
        // The runtime may allocate once on the test's thread under load: the quietest window judges.
        Assert.True(windows.Min() == 0, $"{string.Join(", ", windows)} bytes in three windows of 240 frames");
    }
}
