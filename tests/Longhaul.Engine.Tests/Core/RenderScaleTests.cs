/*
 * Checks how the view size follows from the window size, either through a divisor or through a
 * fixed resolution.
 */
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Core;

public class RenderScaleTests
{
    [Theory]
    // command-line divisor, window size, expected view size
    [InlineData(null, 1280, 720, 1280, 720)]
    [InlineData(1.5f, 1280, 720, 853, 480)]
    [InlineData(2f, 1920, 1080, 960, 540)]
    public void TheViewIsTheWindowOverTheDivisorAndFollowsResizes(float? scale, int w, int h, int vw, int vh)
    {
        var ctx = new EngineContext(new HostOptions { RenderScale = scale, LogToConsole = false });
        var screen = ctx.ScreenInfo;
        Assert.Equal(scale, screen.RenderScaleForThisRun);
        screen.SetWindowSize(w, h);
        Assert.Equal((vw, vh), (screen.Width, screen.Height));
        screen.SetWindowSize(w / 2, h / 2);
        // The window is halved in whole numbers first: 1280 gives 640, and 640 / 1.5 = 426.67
        // rounds to 427. No divisor counts as 1.
        Assert.Equal(((int)MathF.Round(w / 2 / (scale ?? 1f)), (int)MathF.Round(h / 2 / (scale ?? 1f))), (screen.Width, screen.Height));
    }

    [Fact]
    public void AFixedResolutionHoldsUntilARenderScaleReplacesIt()
    {
        var ctx = new EngineContext(new HostOptions { LogToConsole = false });
        var screen = ctx.ScreenInfo;
        screen.SetWindowSize(1600, 900);
        screen.SetResolution(800, 450, true);
        screen.SetWindowSize(1280, 720);
        Assert.Equal((800, 450), (screen.Width, screen.Height));
        // The divisor applies to the latest window size, 1280 x 720, even though that resize had
        // no effect on the view while the fixed resolution held.
        screen.SetRenderScale(2f);
        Assert.Null(screen.RequestedResolution);
        Assert.Equal((640, 360), (screen.Width, screen.Height));
        // Zero is refused before anything is stored, so the divisor stays 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetRenderScale(0f));
        Assert.Equal(2f, screen.RenderScale);
    }
}
