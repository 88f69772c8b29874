/*
 * Checks that WorldNightSwitch turns lamps, windows and facades between day and night as the sky's
 * IsNight flag changes. The switch is attached through WorldMaterials, whose Lamps list and shared
 * materials it acts on, so the tests read the outcome there after stepping the host. The Switches
 * count and the material versions show whether a step did any work.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Tests.Content;

namespace Longhaul.Game.Tests.Content.WorldKit;

/// <summary>The night look follows the sky: switched once per change of its night flag, lamps lit only at night.</summary>
public class WorldKitNightTests
{
    [Fact]
    public void ShowcaseAtNightLightsItsLampsAndWindows()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("World Kit Night");
        h.Host.Step(3);
        var sw = EngineObject.FindObjectOfType<WorldNightSwitch>()!;
        var m = sw.Materials!;
        Assert.True(m.Lamps.Count > 20);
        int lit = 0;
        var lights = h.Context.Render.Lights;
        for (int i = 0; i < lights.Count; i++) if (m.Lamps.Contains(lights[i])) lit++;
        // Lamps are counted in the renderer's own light list, so a lamp that is enabled but never
        // reaches rendering fails here.
        Assert.Equal(m.Lamps.Count, lit);
        Assert.False(m.Windows.Shader.IsLit);
        Assert.NotEqual(Color.Black, m.Lamp.GetColor("_EmisColor"));
    }

    [Fact]
    public void SwitchesOncePerChangeOfTheNightFlagAndAllocatesNothingInBetween()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var sky = SkySystem.CreateSkyDome(null);
        sky.DrawDome = false;
        // The clock is stopped so that the hour changes only where the test sets it.
        sky.ProgressTime = false;
        sky.DateTime = new DateTime(2024, 6, 1, 12, 0, 0);
        var m = new WorldMaterials();
        var lamps = new[] { Scenery.StreetLamp(m), Scenery.StreetLamp(m), Scenery.StationCanopy(m, false, new(12, 6, 10)) };
        var sw = m.AttachNightSwitch(new GameObject("World"), sky);
        h.Host.Step(2);
        int dayWindowsVersion = m.Windows.Version;

        // (hour, night expected, switches so far)
        var steps = new (int Hour, bool Night, int Switches)[]
        {
            (12, false, 1), (15, false, 1), (23, true, 2), (2, true, 2), (4, true, 2), (11, false, 3), (23, true, 4),
        };
        foreach (var (hour, night, switches) in steps)
        {
            // The date stays the same, so going from 23 to 2 moves the clock backwards; only the
            // flag's value counts, and 23, 2 and 4 share one switch. The first row already expects
            // 1 because applying the initial day look counts.
            sky.DateTime = new DateTime(2024, 6, 2, hour, 0, 0);
            h.Host.Step(3);
            Assert.Equal(night, sky.IsNight);
            Assert.Equal(switches, sw.Switches);
            Assert.All(m.Lamps, l => Assert.Equal(night, l.Enabled));
            Assert.Equal(night, !m.Windows.Shader.IsLit);
            Assert.Equal(night, !m.Facade.Shader.IsLit);
            Assert.Same(night ? m.Textures.FacadeNight : m.Textures.FacadeDay, m.Facade.MainTexture);
        }
        // Three props give four lamps: one for each street lamp and two for the canopy.
        Assert.Equal(4, m.Lamps.Count);

        // A lamp made after the switch came on is lit at once; nothing else is switched again.
        var late = Scenery.StreetLamp(m);
        h.Host.Step(2);
        Assert.True(m.Lamps[^1].Enabled);
        Assert.Equal(4, sw.Switches);

        int version = m.Windows.Version;
        // These calls are a warm-up, so one-time allocations do not fall inside the measured loop.
        for (int i = 0; i < 50; i++) sw.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) sw.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Steady checks leave the materials alone (the renderer re-reads a material only when its version moves).
        Assert.Equal(version, m.Windows.Version);
        // Guards the check above: the version does move when the look changes, so an unchanged one
        // means something.
        Assert.NotEqual(dayWindowsVersion, version);
    }

    [Fact]
    public void WithoutASkyTheKitStaysInDaylight()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var m = new WorldMaterials();
        Scenery.StreetLamp(m);
        var sw = m.AttachNightSwitch(new GameObject("World"));
        h.Host.Step(3);
        Assert.Equal(false, m.IsNight);
        Assert.False(m.Lamps[0].Enabled);
        // Settling on daylight for the first time counts as a switch even though no sky ever
        // changes.
        Assert.Equal(1, sw.Switches);
    }
}
