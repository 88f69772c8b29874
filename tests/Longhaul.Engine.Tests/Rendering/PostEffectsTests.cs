/*
 * Checks three things: how edge smoothing is chosen, how colour grading and bloom are switched,
 * and whether the colour table agrees with the look it was built from. The settings tests call the
 * static PostEffects, so each makes a TestHost first and reads the result back through it or
 * through the host's render context. The grading tests need no host: GradeLook.FromScene gives a
 * look, ColorLut.Build writes it into a strip, and ColorLut.Sample must read back nearly what
 * look.Apply computes directly.
 */
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Rendering;

public class PostEffectsTests
{
    [Theory]
    [InlineData(0, AntiAliasingMode.Off)]
    [InlineData(2, AntiAliasingMode.Off)]
    [InlineData(3, AntiAliasingMode.Fxaa)]
    [InlineData(6, AntiAliasingMode.Fxaa)]
    public void EdgeSmoothingFollowsTheQualityLevelUntilSet(int level, AntiAliasingMode expected)
    {
        using var t = new TestHost();
        QualitySettings.SetQualityLevel(level);
        Assert.Equal(expected, PostEffects.AntiAliasing);
        // At levels 3 and 6 this differs from the level's own Fxaa, so those two rows prove that a
        // set value wins.
        PostEffects.SetAntiAliasing(AntiAliasingMode.Off);
        Assert.Equal(AntiAliasingMode.Off, PostEffects.AntiAliasing);
        // Null clears the set value, and the quality level decides again.
        PostEffects.SetAntiAliasing(null);
        Assert.Equal(expected, PostEffects.AntiAliasing);
    }

    [Fact]
    public void SetSwitchesBothAtOnceAndAPinHoldsAgainstLaterSets()
    {
        using var t = new TestHost();
        var post = t.Context.Render.PostEffects;
        int v = post.Version;
        PostEffects.Set(true, true);
        Assert.True(post.ColorGrading && post.Bloom && post.Version > v);
        // The version is taken again here, because a repeated Set with equal values must not count
        // as a change.
        v = post.Version;
        PostEffects.Set(true, true);
        Assert.Equal(v, post.Version);
        // The pin holds bloom on and the other two off; the Fxaa asked for below must not get
        // through it.
        post.Pin(false, false, true);
        PostEffects.Set(true, false);
        PostEffects.SetAntiAliasing(AntiAliasingMode.Fxaa);
        Assert.Equal((false, true, AntiAliasingMode.Off), (post.ColorGrading, post.Bloom, post.AntiAliasing));
    }

    public static TheoryData<float, Color, Color, float> Scenes => new()
    {
        { 1f, new Color(0.5f, 0.6f, 0.8f), new Color(0.7f, 0.75f, 0.8f), 0f },   // clear day
        { 0f, new Color(0.05f, 0.07f, 0.15f), new Color(0.05f, 0.06f, 0.1f), 0f }, // night
        { 0.6f, new Color(0.4f, 0.42f, 0.45f), new Color(0.5f, 0.52f, 0.55f), 0.8f }, // rain and fog
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheTableReadsBackWhatTheLookGivesAndKeepsGreysInOrder(float sun, Color sky, Color fog, float haze)
    {
        var look = GradeLook.FromScene(sun, sky, fog, haze);
        var strip = new Color32[ColorLut.Width * ColorLut.Height];
        ColorLut.Build(look, strip);
        // A fixed seed gives the same 200 colours on each run, so a failure can be repeated.
        var rng = new System.Random(5);
        for (int i = 0; i < 200; i++)
        {
            var c = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            var want = look.Apply(c);
            var got = ColorLut.Sample(strip, c);
            // Trilinear reading of a 16-step table of a smooth curve: close, not exact.
            Assert.InRange(got.R, want.R - 0.05f, want.R + 0.05f);
            Assert.InRange(got.G, want.G - 0.05f, want.G + 0.05f);
            Assert.InRange(got.B, want.B - 0.05f, want.B + 0.05f);
        }
        // Brighter in stays brighter out: the grade never inverts tones.
        float last = -1f;
        for (int k = 0; k <= 20; k++)
        {
            var g = look.Apply(new Color(k / 20f, k / 20f, k / 20f));
            // The weights add up to 1, so an ungraded grey of 0.5 has a brightness of 0.5; the
            // 1e-4 below only forgives float rounding.
            float l = 0.299f * g.R + 0.587f * g.G + 0.114f * g.B;
            Assert.True(l >= last - 1e-4f, $"grey {k / 20f} graded darker than the one below it");
            last = l;
        }
    }

    [Fact]
    public void DaylightIsWarmerAndNightIsBluerThanNeutral()
    {
        // Red and blue start equal, so a difference between them afterwards comes from the look
        // alone.
        var grey = new Color(0.5f, 0.5f, 0.5f);
        var day = GradeLook.FromScene(1f, new Color(0.5f, 0.6f, 0.8f), new Color(0.7f, 0.75f, 0.8f), 0f).Apply(grey);
        var night = GradeLook.FromScene(0f, new Color(0.05f, 0.07f, 0.15f), new Color(0.05f, 0.06f, 0.1f), 0f).Apply(grey);
        var neutral = GradeLook.Neutral.Apply(grey);
        Assert.Equal(grey, neutral);
        Assert.True(day.R > day.B, $"day {day}");
        Assert.True(night.B > night.R, $"night {night}");
    }
}
