/*
 * Checks the rain effect by reading the mesh it builds and the renderer state it leaves behind.
 * Each test creates a host first, because the scene helper makes game objects that need a bound
 * context, then sets an intensity and steps frames before measuring. Streaks are measured from the
 * vertices, four to a drop, and a collapsed quad counts as not drawn.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Rain;

namespace Longhaul.Game.Tests.Platform.Rain;

public class RainEffectTests
{
    private static (RainEffect Rain, Transform Camera) Scene()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(500, 20, -300);
        var rain = new GameObject("Rain").AddComponent<RainEffect>();
        return (rain, cam.Transform);
    }

    /// <summary>
    /// Averages the distance between the midpoints of each quad's two ends, vertices 0-1 and 2-3:
    /// ends centred at heights 3 and 1 give a streak of 2. When every quad is collapsed it returns
    /// 0 instead of dividing by zero.
    /// </summary>
    private static float MeanStreak(RainEffect rain, out int drawn)
    {
        var v = rain.Mesh!.Vertices;
        float sum = 0;
        drawn = 0;
        for (int i = 0; i < v.Length; i += 4)
        {
            if (v[i] == v[i + 2]) continue;
            drawn++;
            sum += Vector3.Distance((v[i] + v[i + 1]) * 0.5f, (v[i + 2] + v[i + 3]) * 0.5f);
        }
        return drawn == 0 ? 0 : sum / drawn;
    }

    [Fact]
    public void MoreIntensityMeansMoreLongerThickerStreaksAroundTheCamera()
    {
        using var h = new PlatformHost();
        var (rain, cam) = Scene();
        var lengths = new List<float>();
        var counts = new List<int>();
        foreach (float k in new[] { 0.2f, 0.6f, 1f })
        {
            rain.Intensity = k;
            h.Step(3);
            lengths.Add(MeanStreak(rain, out int drawn));
            counts.Add(drawn);
            // All falling streaks are drawn, but for the few passing right at the lens.
            Assert.InRange(drawn, (int)(rain.ActiveDrops * 0.97f), rain.ActiveDrops);
            Assert.Equal(rain.StreakLength, lengths[^1], 2);
        }
        Assert.True(counts[0] < counts[1] && counts[1] < counts[2]);
        Assert.True(lengths[0] < lengths[1] && lengths[1] < lengths[2]);
        rain.Intensity = 0.2f;
        float thin = rain.StreakWidth;
        rain.Intensity = 1f;
        // No frame runs between the setter and this read, so the width has to follow the intensity
        // at once.
        Assert.True(rain.StreakWidth > thin * 2f);

        // The one mesh travels with the camera and the streaks fall inside its box.
        var drops = rain.Transform.Find("Drops")!;
        Assert.Equal(cam.Position, drops.Position);
        // Vertices are relative to the drops object, so X and Z are bounded by Radius although the
        // camera stands at 500, -300.
        foreach (var p in rain.Mesh!.Vertices) Assert.True(MathF.Abs(p.X) <= rain.Radius + 1f && MathF.Abs(p.Z) <= rain.Radius + 1f);
    }

    [Fact]
    public void IntensityIsClampedAndDisablingHidesTheRain()
    {
        using var h = new PlatformHost();
        var (rain, _) = Scene();
        rain.Intensity = 3f;
        Assert.Equal(1f, rain.Intensity);
        rain.Intensity = float.NaN;
        Assert.Equal(0f, rain.Intensity);
        rain.Intensity = 0.8f;
        h.Step();
        var renderer = rain.Transform.Find("Drops")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Enabled);
        rain.Enabled = false;
        // Disabling must hide the renderer without waiting for a frame; showing it again is
        // checked only after a step.
        Assert.False(renderer.Enabled);
        rain.Enabled = true;
        h.Step();
        Assert.True(renderer.Enabled);
        rain.Intensity = 0f;
        h.Step();
        Assert.False(renderer.Enabled);
        MeanStreak(rain, out int drawn);
        Assert.Equal(0, drawn);
    }
}
