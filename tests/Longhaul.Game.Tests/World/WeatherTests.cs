/*
 * Checks how the weather turns a rain strength into fog, sky, road and windscreen changes, and how
 * a shower begins, fades and ends over game time. Each test builds its own WorldRig, a headless
 * driving scene, and disposes it at the end. Timing tests either keep the drawn figures or
 * overwrite rainMinute, duration and intensity before the dry spell ends, then step the host and
 * watch startRain, stopRain and currentIntensity. Tests of a strength's effects call SetRain
 * directly, so no game time has to pass.
 */
using Longhaul.Engine;
using Longhaul.Game.World;
using Xunit;

namespace Longhaul.Game.Tests.World;

public sealed class WeatherTests
{
    /// <summary>Game seconds until the condition holds, stepping the rig.</summary>
    private static double SecondsUntil(WorldRig rig, Func<bool> condition, double max)
    {
        double start = Time.GameTime;
        // RunUntil reports false when max game seconds pass first, so an event that never comes
        // fails here and the returned figure is a real waiting time.
        Assert.True(rig.Host.RunUntil(condition, max), "the condition never came within " + max + " s");
        return Time.GameTime - start;
    }

    /// <summary>
    /// The seed feeds the host's random draws, so each case repeats the same shower. The figures
    /// are in minutes: a dry spell of 2.51 gives 150.6 s, rounded up to 151, and the start must
    /// fall between 150.8 and 152.2 s.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(4242)]
    public void First_shower_starts_after_the_drawn_dry_spell_and_lasts_the_drawn_duration(int seed)
    {
        using var rig = new WorldRig(seed);
        var w = rig.Weather;
        Assert.InRange(w.rainMinute, 2f, 4f);
        Assert.InRange(w.duration, 2f, 5f);
        Assert.InRange(w.intensity, 0.6f, 1f);
        // Copied now because the fields hold the next shower's figures by the time this one has
        // ended.
        float dry = w.rainMinute, shower = w.duration, target = w.intensity;
        var rain = rig.Find("Assets/Rain");
        Assert.False(rain.ActiveSelf);

        // The limit of five minutes lies above the longest dry spell of four, as the six below
        // lies above the longest shower of five.
        double start = SecondsUntil(rig, () => w.startRain, 5 * 60);
        // The tick counts whole seconds: the shower begins at the first one past the dry spell.
        Assert.InRange(start, Math.Ceiling(dry * 60f) - 0.2, Math.Ceiling(dry * 60f) + 1.2);
        Assert.True(rain.ActiveSelf);
        Assert.True(rig.Find("Assets/Rain/Ligtning").ActiveSelf);
        Assert.True(rig.Find("Assets/Sky Dome/Lightning").ActiveSelf);
        Assert.True(rig.Truck("Chassis/Head/Interior/Wiper/Rain").ActiveSelf);
        Assert.True(rig.Truck("Chassis/Head/Interior/Wiper/Rain2").ActiveSelf);

        double length = SecondsUntil(rig, () => w.stopRain, 6 * 60);
        Assert.InRange(length, Math.Ceiling(shower * 60f) - 0.2, Math.Ceiling(shower * 60f) + 1.2);
        // About 63 % of the way in ten seconds, so close to the target after minutes of rain.
        Assert.InRange(w.currentIntensity, target - 0.01f, target);
        // The next shower's figures are drawn anew when this one ends.
        Assert.InRange(w.rainMinute, 2f, 4f);
        Assert.InRange(w.duration, 2f, 5f);
        Assert.InRange(w.intensity, 0.6f, 1f);
    }

    [Fact]
    public void Fade_in_covers_about_two_thirds_of_the_way_in_ten_seconds()
    {
        using var rig = new WorldRig(frameDelta: 1.0 / 60.0);
        var w = rig.Weather;
        // In minutes, so this is one second of dry weather; it is set before the first tick can
        // start a shower, and three seconds are enough to see it begin.
        w.rainMinute = 1f / 60f;
        w.intensity = 1f;
        Assert.True(rig.Host.RunUntil(() => w.startRain, 3));
        double begun = Time.GameTime;
        rig.Host.RunFor(10);
        Assert.InRange(w.currentIntensity, 0.6f, 0.66f);
        // Rain effect and lightning must carry exactly the weather's own strength, hence no
        // tolerance.
        Assert.Equal(w.currentIntensity, rig.Rain.Intensity);
        Assert.Equal(w.currentIntensity, rig.Lightning.rainIntensity);
        Assert.True(Time.GameTime - begun >= 10);
    }

    [Fact]
    public void Full_strength_closes_the_fog_by_600_darkens_the_sky_and_wets_the_road()
    {
        using var rig = new WorldRig(fogEnd: 1500f, skyBrightness: 1.5f);
        var w = rig.Weather;
        var sky = rig.Sky;
        // Read before any rain because the cloud changes are offsets from the scene's own values,
        // not fixed results.
        float coverage = sky.CloudCoverage, attenuation = sky.CloudAttenuation, clouds = sky.CloudBrightness;
        var road = WorldRig.RoadMaterial(w);
        Assert.Equal(0.7f, road.GetFloat("_GlossMapScale"), 5);
        Assert.Equal(0.5f, road.GetFloat("_OcclusionStrength"), 5);

        w.SetRain(1f);

        // 1500 less the full 600; the brightness below likewise drops by 0.5, from 1.5 to 1.0.
        Assert.Equal(900f, RenderSettings.FogEndDistance, 3);
        Assert.Equal(1.0f, sky.AtmosphereBrightness, 5);
        Assert.Equal(1f, sky.AtmosphereFogginess);
        Assert.Equal(1f, sky.CloudSharpness);
        Assert.Equal(coverage + 0.5f, sky.CloudCoverage, 5);
        Assert.Equal(attenuation - 0.1f, sky.CloudAttenuation, 5);
        Assert.Equal(clouds - 0.3f, sky.CloudBrightness, 5);
        Assert.Equal(0.9f, road.GetFloat("_GlossMapScale"), 5);
        Assert.Equal(0.2f, road.GetFloat("_OcclusionStrength"), 5);
        Assert.Equal(1f, road.GetFloat(WeatherRuvo.WetnessFloat));
        Assert.Equal(1f, w.rainDrops!.Color.A);
        Assert.Equal(1f, rig.Rain.Intensity);

        // Going back to zero must restore the dry values, which holds only if each call works from
        // them and not from the last rainy result.
        w.SetRain(0f);
        Assert.Equal(1500f, RenderSettings.FogEndDistance, 3);
        Assert.Equal(1.5f, sky.AtmosphereBrightness, 5);
        Assert.Equal(0f, road.GetFloat(WeatherRuvo.WetnessFloat));
    }

    /// <summary>
    /// The end distance is the dry one less 600 times the strength: 1500 - 300 = 1200 and 700 - 600
    /// = 100. With 400 the result would be -200, so the floor of 60 applies; 40 is already below
    /// the floor and stays.
    /// </summary>
    [Theory]
    [InlineData(1500f, 0.5f, 1200f)]
    [InlineData(700f, 1f, 100f)]
    // A scene whose fog already ends near: the rain brings it no closer than 60 m, and never pushes it out.
    [InlineData(400f, 1f, 60f)]
    [InlineData(40f, 1f, 40f)]
    public void Fog_end_follows_the_strength_but_never_swallows_the_road(float fogEnd, float strength, float expected)
    {
        using var rig = new WorldRig(fogEnd: fogEnd);
        rig.Weather.SetRain(strength);
        Assert.Equal(expected, RenderSettings.FogEndDistance, 3);
    }

    [Fact]
    public void Fade_out_jumps_from_0_05_to_nothing_and_hides_the_rain_in_that_frame()
    {
        using var rig = new WorldRig(frameDelta: 1.0 / 60.0);
        var w = rig.Weather;
        w.rainMinute = 1f / 60f;
        // A quarter of a minute, 15 s of rain after the one dry second, which fits the 40 s limit
        // below.
        w.duration = 0.25f;
        w.intensity = 0.8f;
        Assert.True(rig.Host.RunUntil(() => w.stopRain, 40));
        var rain = rig.Find("Assets/Rain");
        var ligtning = rig.Find("Assets/Rain/Ligtning");
        var bolts = rig.Find("Assets/Sky Dome/Lightning");
        var drops = rig.Truck("Chassis/Head/Interior/Wiper/Rain");

        float last = w.currentIntensity;
        // Bounded at 3600 frames, one minute at 60 frames a second, so a fade that never ends
        // fails the check after the loop instead of hanging.
        for (int frame = 0; frame < 60 * 60 && w.currentIntensity > 0f; frame++)
        {
            // Taken before the step, so after the loop it holds the last strength above zero, the
            // one the jump started from.
            last = w.currentIntensity;
            rig.Step();
            if (w.currentIntensity > 0f) Assert.True(rain.ActiveSelf && drops.ActiveSelf);
        }
        Assert.Equal(0f, w.currentIntensity);
        Assert.True(last > 0.05f, "the strength went below 0.05 before the jump: " + last);
        Assert.False(w.stopRain);
        Assert.False(rain.ActiveSelf);
        Assert.False(ligtning.ActiveSelf);
        Assert.False(bolts.ActiveSelf);
        Assert.False(drops.ActiveSelf);
        Assert.Equal(0f, w.rainDrops!.Color.A);
        Assert.Equal(0f, WorldRig.RoadMaterial(w).GetFloat(WeatherRuvo.WetnessFloat));
    }

    /// <summary>
    /// The sky ends at 1.5 whatever it was before: a scene at 1.0 comes out brighter and one at 1.8
    /// darker.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    [InlineData(1.8f)]
    public void After_a_shower_the_sky_brightness_is_1_5(float before)
    {
        using var rig = new WorldRig(skyBrightness: before, frameDelta: 1.0 / 30.0);
        var w = rig.Weather;
        w.rainMinute = 1f / 60f;
        w.duration = 0.5f;
        w.intensity = 0.9f;
        Assert.True(rig.Host.RunUntil(() => w.stopRain, 60));
        // Both conditions are needed: stopRain is also false before a shower ends, and the
        // strength is also zero before one begins.
        Assert.True(rig.Host.RunUntil(() => !w.stopRain && w.currentIntensity == 0f, 120));
        rig.Step();
        Assert.Equal(1.5f, rig.Sky.AtmosphereBrightness, 5);
    }
}

public sealed class WeatherRoadTests
{
    [Fact]
    public void Without_a_list_the_world_kits_carriageways_get_wet()
    {
        // With kitRoads the rig adds nothing to RoadMaterials, so the weather has to find the
        // kit's road and junction itself, in that order.
        using var rig = new WorldRig(kitRoads: true);
        var kit = rig.KitMaterials!;
        Assert.Equal(new[] { kit.Road, kit.Junction }, rig.Weather.RoadMaterials);
        rig.Weather.SetRain(0.5f);
        foreach (var m in new[] { kit.Road, kit.Junction })
        {
            // Half strength gives half of each change: 0.7 to 0.9 passes 0.8, and 0.5 to 0.2
            // passes 0.35.
            Assert.Equal(0.8f, m.GetFloat("_GlossMapScale"), 5);
            Assert.Equal(0.35f, m.GetFloat("_OcclusionStrength"), 5);
            Assert.Equal(0.5f, m.GetFloat(WeatherRuvo.WetnessFloat));
        }
        // Grass belongs to the same kit but is no carriageway, so it must stay dry.
        Assert.Equal(0f, kit.Grass.GetFloat(WeatherRuvo.WetnessFloat));
    }
}
