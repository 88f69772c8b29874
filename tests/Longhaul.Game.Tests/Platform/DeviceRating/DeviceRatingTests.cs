using System.Diagnostics;
using Longhaul.Engine;
using Longhaul.Game.Platform.DeviceRating;

namespace Longhaul.Game.Tests.Platform.DeviceRating;

public class DeviceRatingTests
{
    [Fact]
    public void MeasuresOffTheFrameLoopAndAnswersOnIt()
    {
        // A window's run: nothing asks it to repeat exactly, so it measures.
        using var h = new PlatformHost(o => o.Deterministic = false);
        var rating = new GameObject("RenderCam").AddComponent<DeviceRatingService>();
        Assert.Throws<InvalidOperationException>(() => rating.TotalScore);
        DeviceScore? got = null;
        int answeredOnThread = -1;
        rating.Rate(s =>
        {
            got = s;
            answeredOnThread = Environment.CurrentManagedThreadId;
        });
        Assert.Null(got);
        // Off the frame loop: frames go on while it measures, and the answer arrives on a later one. (A
        // measurement on the loop would hold the first frame until it was done and answer in it.)
        // No frame does measuring work either, judged by the frame's CPU time on this thread (its wall time
        // also counts waiting for a core on a busy machine).
        int frames = 0;
        double slowest = 0;
        var total = Stopwatch.StartNew();
        while (got is null && total.Elapsed < TimeSpan.FromSeconds(30))
        {
            double cpu0 = ThreadCpuClock.Seconds();
            h.Step();
            slowest = Math.Max(slowest, ThreadCpuClock.Seconds() - cpu0);
            frames++;
            Thread.Sleep(2);
        }
        Assert.NotNull(got);
        Assert.Equal(Environment.CurrentManagedThreadId, answeredOnThread);
        Assert.True(frames >= 2, $"answered in frame {frames}: the measurement held the frame loop");
        Assert.True(slowest < 0.1, $"a frame took {slowest * 1000:0} ms of CPU");
        Assert.InRange(got.TotalScore, 1f, 40f);
        Assert.Equal(got.TotalScore, rating.TotalScore);
        Assert.Equal("unknown", got.RendererName);
    }

    [Fact]
    public void ASoftwareRendererRatesWeak()
    {
        var s = DeviceBenchmark.Run("llvmpipe (LLVM 15.0.7, 256 bits)", 0.09);
        Assert.True(s.SoftwareRenderer);
        Assert.True(s.TotalScore <= 12f, s.ToString());
    }

    [Theory]
    [InlineData(24f, 20f, false, 16f, 40f)]
    [InlineData(24f, 6f, true, 0f, 12f)]
    [InlineData(9f, 9f, false, 0f, 12f)]
    [InlineData(14f, 14f, false, 12.01f, 15.99f)]
    public void TotalsLandOnTheWeakMiddleStrongScale(float cpu, float renderer, bool software, float min, float max)
    {
        Assert.InRange(DeviceBenchmark.Total(cpu, renderer, software), min, max);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("SwiftShader Device", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620", false)]
    [InlineData("unknown", false)]
    [InlineData("", false)]
    public void RecognisesSoftwareRenderers(string name, bool software) =>
        Assert.Equal(software, DeviceBenchmark.IsSoftwareRenderer(name));

    [Fact]
    public void ASettingFixesTheScoreForRepeatableRuns()
    {
        using var h = new PlatformHost(o => o.Settings[DeviceRatingService.ScoreSetting] = "13.5");
        var rating = new GameObject("RenderCam").AddComponent<DeviceRatingService>();
        h.Step();
        Assert.Equal(13.5f, rating.TotalScore);
    }

    [Fact]
    public void ARepeatableRunTakesADesktopScoreOnALaterFrame()
    {
        using var h = new PlatformHost();
        var rating = new GameObject("RenderCam").AddComponent<DeviceRatingService>();
        float? got = null;
        rating.Rate(s => got = s.TotalScore);
        Assert.Null(got);
        h.Step();
        Assert.Equal(DeviceRatingService.RepeatableScore, got);
        Assert.Equal(0.0, rating.Score.Seconds);
    }
}
