/*
 * Loads every clip named in SoundNames.All through a fresh ContentHost and measures its samples:
 * duration, bad values, peak, loudness and, for looping sounds, the wrap from end to start. The
 * theory runs once per path that All yields. A separate test tells the air-brake clips apart by
 * length alone, so two of equal length would fail it.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Audio;

namespace Longhaul.Game.Tests.Content.Audio;

/// <summary>The synthesised sounds: all there, clean (no clipping, no NaN), loops that repeat without a jump.</summary>
public class SoundTests
{
    /// <summary>
    /// Only names in this set get the wrap check, so a new looping sound has to be added here by
    /// hand.
    /// </summary>
    private static readonly HashSet<string> loops = new()
    {
        SoundNames.EngineIdle, SoundNames.EngineLoad, SoundNames.Retarder, SoundNames.Horn, SoundNames.BlinkerTick,
        SoundNames.ReverseBuzzer, SoundNames.RainLoop, SoundNames.MenuSong,
    };

    public static IEnumerable<object[]> All() => SoundNames.All.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(All))]
    public void SoundIsCleanAndShort(string path)
    {
        using var h = new ContentHost();
        var clip = h.Context.Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        var s = clip!.Samples;
        Assert.True(clip.Length is > 0.04f and <= 30f, $"{path} lasts {clip.Length} s");
        float peak = 0, sum = 0;
        foreach (var v in s)
        {
            Assert.False(float.IsNaN(v) || float.IsInfinity(v), path + " has a bad sample");
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += v * v;
        }
        Assert.True(peak <= 0.85f, $"{path} peaks at {peak}");
        // The root mean square catches what a peak cannot: a lone click of 0.8 among 40,000 zero
        // samples comes to only 0.004 and fails.
        Assert.True(MathF.Sqrt(sum / s.Length) > 0.005f, $"{path} is silent");
        if (loops.Contains(path))
        {
            // The wrap from the last sample to the first is no bigger than an ordinary step of the sound.
            float maxStep = 0;
            for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.01f + 1e-4f, $"{path} clicks at its loop point");
        }
    }

    [Fact]
    public void ThreeAirBrakeHissesDiffer()
    {
        using var h = new ContentHost();
        var lengths = SoundNames.AirBrakes.Select(n => h.Context.Resources.Load<AudioClip>(n)!.Length).Distinct().Count();
        Assert.Equal(3, lengths);
    }
}
