/*
 * Checks the sky's clock, its day and night blend, the scene lighting and the dome. Tests set the
 * clock through Ticks, which the derived values answer at once, and step the host where render
 * settings or the dome are to be read. The lighting and dome tests turn ProgressTime off so that
 * stepping does not move the clock away from the chosen hour. Only the dome test draws the dome,
 * which the helper otherwise switches off.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Sky;

namespace Longhaul.Game.Tests.Platform.Sky;

public class SkySystemTests
{
    private static SkySystem MakeSky(PlatformHost h, bool dome = false)
    {
        var sky = SkySystem.CreateSkyDome(null);
        sky.DrawDome = dome;
        return sky;
    }

    /// <summary>
    /// Every call uses the same day, so the difference between two results is plain clock time.
    /// </summary>
    private static long At(int hour, int minute = 0) => new DateTime(2024, 3, 5, hour, minute, 0).Ticks;

    /// <summary>
    /// The last two columns bound the blend: exactly 0 at midnight and at 19, exactly 1 at noon,
    /// and anywhere clearly between the two at 6, apart from a small rounding margin.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.0, 0.0)]
    [InlineData(6, false, 0.05, 0.95)]
    [InlineData(12, false, 1.0, 1.0)]
    [InlineData(19, true, 0.0, 0.0)]
    public void HourNightAndBlendAtKeyTimes(int hour, bool night, double blendMin, double blendMax)
    {
        using var h = new PlatformHost();
        var sky = MakeSky(h);
        sky.Ticks = At(hour);
        Assert.Equal(hour, sky.Hour, 3);
        Assert.Equal(night, sky.IsNight);
        Assert.InRange(sky.DayNightBlend, (float)blendMin - 1e-5f, (float)blendMax + 1e-5f);
        // Comparing the two booleans checks both directions: the sun stands high at noon and must
        // not at the other hours.
        Assert.Equal(hour == 12, sky.SunDirection.Y > 0.8f);
    }

    [Fact]
    public void BlendChangesSmoothlyThroughDawnAndDusk()
    {
        using var h = new PlatformHost();
        var sky = MakeSky(h);
        foreach (var (from, to, rising) in new[] { (4, 8, true), (16, 20, false) })
        {
            sky.Ticks = At(from);
            float prev = sky.DayNightBlend;
            int steps = 0;
            // Each window is four hours sampled by the minute, so 240 steps.
            for (int m = 1; m <= (to - from) * 60; m++)
            {
                sky.Ticks = At(from) + m * TimeSpan.TicksPerMinute;
                float b = sky.DayNightBlend;
                // A change below 0.03 a minute means that going from 0 to 1 takes at least 34
                // minutes.
                Assert.True(MathF.Abs(b - prev) < 0.03f, $"blend jumped from {prev} to {b} at {sky.DateTime:t}");
                Assert.True(rising ? b >= prev : b <= prev, $"blend went the wrong way at {sky.DateTime:t}");
                if (b > 0.01f && b < 0.99f) steps++;
                prev = b;
            }
            // The change is spread over a good while, not one step.
            Assert.True(steps > 20, $"only {steps} minutes of twilight");
            // Here prev holds the last sample, so the change must be complete by 8 in the morning
            // or 8 in the evening.
            Assert.Equal(rising ? 1f : 0f, prev, 3);
        }
    }

    /// <summary>
    /// A day has 1440 minutes, so the rate is 1440 divided by the day length, times the time scale:
    /// 1440 / 48 = 30, halved to 15 at a scale of 0.5, and 1440 / 24 = 60.
    /// </summary>
    [Theory]
    [InlineData(48f, 1f, 30.0)]
    [InlineData(48f, 0.5f, 15.0)]
    [InlineData(48f, 0f, 0.0)]
    [InlineData(24f, 1f, 60.0)]
    public void ClockRunsAtDayLengthRateAndFollowsTimeScale(float dayMinutes, float timeScale, double gameSecondsPerRealSecond)
    {
        using var h = new PlatformHost();
        var sky = MakeSky(h);
        sky.DayLengthInMinutes = dayMinutes;
        sky.Ticks = At(12);
        Time.TimeScale = timeScale;
        h.Step(120); // two real seconds
        double advanced = (sky.Ticks - At(12)) / (double)TimeSpan.TicksPerSecond;
        Assert.Equal(gameSecondsPerRealSecond * 2.0, advanced, 2);
    }

    [Fact]
    public void ClockKeepsFractionsOfTicksAtTinySteps()
    {
        using var h = new PlatformHost();
        var sky = MakeSky(h);
        sky.Ticks = At(12);
        // Each step is 0.3 of a tick of game time; none of it may be lost to rounding.
        for (int i = 0; i < 1000; i++) sky.Advance(1e-9f);
        // A thousand steps of 0.3 make 300 ticks, with one tick of slack either way. Rounding each
        // step to a whole tick would leave 0.
        Assert.InRange(sky.Ticks - At(12), 299, 301);
    }

    [Fact]
    public void LightsTheSceneEachFrame()
    {
        using var h = new PlatformHost();
        var sky = MakeSky(h);
        sky.Ticks = At(12);
        sky.ProgressTime = false;
        h.Step();
        var noonAmbient = RenderSettings.AmbientSkyColor;
        Assert.Equal(sky.FogColor, RenderSettings.FogColor);
        Assert.Same(sky.LightSource, RenderSettings.Sun);
        var lightForward = sky.LightSource!.Transform.Forward;
        // The light has to point the way sunlight travels, from the sun towards the scene, hence
        // the negated direction. A dot product of 0.999 allows about 2.6 degrees of error.
        Assert.True(Vector3.Dot(lightForward, -sky.SunDirection) > 0.999f);

        sky.Ticks = At(0);
        h.Step();
        Assert.True(RenderSettings.AmbientSkyColor.G < noonAmbient.G * 0.3f);
        Assert.True(RenderSettings.FogColor.B < 0.3f);

        sky.AtmosphereFogginess = 1f;
        sky.Ticks = At(12);
        h.Step();
        var foggy = RenderSettings.FogColor;
        // Fog greys the air: its colour channels draw together.
        Assert.True(MathF.Abs(foggy.B - foggy.R) < MathF.Abs(sky.DayFogColor.B - sky.DayFogColor.R));
    }

    [Fact]
    public void LightSourceSwitchesAndAddHoursCrossesMidnight()
    {
        using var h = new PlatformHost();
        var sky = MakeSky(h);
        sky.Ticks = At(23, 30);
        sky.LightEnabled = false;
        Assert.False(sky.LightSource!.Enabled);
        sky.LightEnabled = true;
        Assert.True(sky.LightSource.Enabled);
        // An hour after 23:30 is 00:30 on the next date, so the day rolls over and Hour wraps to
        // 0.5 instead of reaching 24.5.
        sky.AddHours(1);
        Assert.Equal(new DateTime(2024, 3, 6, 0, 30, 0), sky.DateTime);
        Assert.Equal(0.5f, sky.Hour, 4);
    }

    [Fact]
    public void DomeFollowsTheCameraAndFadesStarsByDay()
    {
        using var h = new PlatformHost();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(100, 5, -40);
        var sky = MakeSky(h, dome: true);
        sky.ProgressTime = false;
        sky.Ticks = At(1);
        h.Step(2);
        var dome = sky.Transform.Find("Dome")!;
        Assert.Equal(cam.Transform.Position, dome.Position);
        cam.GetComponent<Camera>()!.FarClipPlane = 450f;
        h.Step();
        // The sky stays inside a short draw distance.
        var top = dome.TransformPoint(new Vector3(0, 900f, 0));
        // The point lies 900 up in the dome's own space, so the dome must be scaled below one half
        // to bring it within 450 of the camera.
        Assert.True(Vector3.Distance(top, cam.Transform.Position) < 450f);
        var stars = dome.Find("Stars")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(stars.Color.A > 0.5f);
        sky.Ticks = At(12);
        h.Step();
        Assert.Equal(0f, stars.Color.A, 3);
        var clouds = dome.Find("Clouds")!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // The clock stands still, so both counts are taken at the same hour.
        int before = Covered(clouds);
        sky.CloudCoverage = 0.9f;
        h.Step();
        Assert.True(Covered(clouds) > before, "more coverage shows more cloud");
    }

    /// <summary>
    /// Counts vertices with an alpha above 100, which leaves out the faintest cloud. These colours
    /// are not on the 0 to 1 scale of the star material's alpha.
    /// </summary>
    private static int Covered(Mesh m)
    {
        int n = 0;
        foreach (var c in m.Colors) if (c.A > 100) n++;
        return n;
    }
}
