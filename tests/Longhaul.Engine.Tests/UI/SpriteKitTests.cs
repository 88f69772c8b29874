/*
 * Checks the shapes SpriteKit draws by reading the alpha of single pixels from the sprites'
 * textures. xUnit makes a new instance of the class for each test, so each runs with its own
 * TestHost, which Dispose releases afterwards. The pictograms share one theory that looks only at
 * coverage and edges, not at what the picture shows.
 */
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.UI;

public sealed class SpriteKitTests : IDisposable
{
    // Sprites are kept per engine context.
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    private static int Alpha(Sprite s, int x, int y) => s.Texture.GetPixel(x, y).A;

    [Fact]
    public void CircleIsSolidInsideClearOutsideAndSoftAtTheEdge()
    {
        var s = SpriteKit.Circle(64);
        Assert.Equal(255, Alpha(s, 32, 32));
        Assert.Equal(0, Alpha(s, 0, 0));
        Assert.Equal(0, Alpha(s, 63, 63));
        int partial = 0;
        // The middle row crosses the outline twice, so 2 to 4 partly transparent pixels mean an
        // edge one or two pixels soft on each side.
        for (int x = 0; x < 64; x++)
        {
            int a = Alpha(s, x, 32);
            if (a > 0 && a < 255) partial++;
        }
        Assert.InRange(partial, 2, 4);
        // Asking again with the same size must return the cached sprite, not an equal copy.
        Assert.Same(s, SpriteKit.Circle(64));
    }

    [Fact]
    public void RingIsHollowAndRoundedRectSlicesAtItsCorners()
    {
        var ring = SpriteKit.Ring(64, 0.1f);
        Assert.Equal(0, Alpha(ring, 32, 32));
        Assert.Equal(255, Alpha(ring, 32, 61));
        var rr = SpriteKit.RoundedRect(64, 48, 12);
        // The slice border is one more than the 12 passed for the corner, so the whole curve stays
        // in the parts that slicing does not stretch.
        Assert.Equal(13f, rr.Border.X);
        Assert.Equal(0, Alpha(rr, 0, 0));
        Assert.Equal(255, Alpha(rr, 32, 24));
        // Already solid one pixel in from the straight left side, so softness there is limited to
        // the outermost column.
        Assert.Equal(255, Alpha(rr, 1, 24));
    }

    public static IEnumerable<object[]> Pictograms() => new[]
    {
        new object[] { "Headlights", SpriteKit.Headlights(64) },
        new object[] { "IndicatorLeft", SpriteKit.Indicator(true, 64) },
        new object[] { "IndicatorRight", SpriteKit.Indicator(false, 64) },
        new object[] { "Hazard", SpriteKit.Hazard(64) },
        new object[] { "Wipers", SpriteKit.Wipers(64) },
        new object[] { "Camera", SpriteKit.Camera(64) },
        new object[] { "Fuel", SpriteKit.Fuel(64) },
        new object[] { "Wrench", SpriteKit.Wrench(64) },
        new object[] { "CruiseControl", SpriteKit.CruiseControl(64) },
        new object[] { "Horn", SpriteKit.Horn(64) },
        new object[] { "Pause", SpriteKit.Pause(64) },
        new object[] { "Arrow", SpriteKit.Arrow(ArrowDirection.Up, 64) },
        new object[] { "Chevron", SpriteKit.Chevron(ArrowDirection.Left, 64) },
        new object[] { "Gauge", SpriteKit.GaugeFace(128) },
        new object[] { "Arc", SpriteKit.Arc(64) },
    };

    [Theory]
    [MemberData(nameof(Pictograms))]
    public void PictogramsCoverPartOfTheirSquareAndStayInside(string name, Sprite s)
    {
        int w = s.Texture.Width, h = s.Texture.Height, covered = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (Alpha(s, x, y) > 127) covered++;
            }
        }
        // On a 64 by 64 sprite the bounds mean 164 to 2867 of the 4096 pixels, which rules out
        // both a nearly empty and a nearly filled square.
        float share = covered / (float)(w * h);
        Assert.True(share > 0.04f && share < 0.7f, $"{name} covers {share:P0}");
        // Nothing touches the outermost pixels, so tinted icons never show a hard border.
        for (int i = 0; i < w; i++)
        {
            // One index walks all four sides up to the width, so the sprites listed above have to
            // be square.
            Assert.True(Alpha(s, i, 0) < 128 && Alpha(s, i, h - 1) < 128 && Alpha(s, 0, i) < 128 && Alpha(s, w - 1, i) < 128, $"{name} touches its edge");
        }
    }

    [Fact]
    public void MirroredIndicatorsAreMirrorImages()
    {
        var l = SpriteKit.Indicator(true, 64);
        var r = SpriteKit.Indicator(false, 64);
        for (int y = 0; y < 64; y += 7)
        {
            // Column x on the left indicator pairs with 63 - x on the right one, for example 10
            // with 53. Alpha must match exactly, soft edge pixels included.
            for (int x = 0; x < 64; x += 5) Assert.Equal(Alpha(l, x, y), Alpha(r, 63 - x, y));
        }
    }
}
