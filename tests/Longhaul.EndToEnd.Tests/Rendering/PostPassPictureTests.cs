/*
 * Starts the game as a separate process, has it save a screenshot after a fixed number of frames
 * and measures the pixels. The post-effect tests take their pictures from the shared Shots
 * fixture, which keeps each decoded picture under a key so that tests can reuse it. The sky and
 * shadow tests each make one run in a folder of their own. An environment variable selects the
 * effects and the seed is fixed, so two pictures of a scene should differ only by the effects
 * asked for. Thresholds are in channel or brightness steps on the 0 to 255 scale.
 */
using System.Collections.Concurrent;
using Xunit.Abstractions;

namespace Longhaul.EndToEnd.Tests.Rendering;

/// <summary>
/// The real window renders a scene with the post effects pinned (LONGHAUL_POST_EFFECTS) and the
/// pictures are compared: grading and bloom change what they should and nothing else, edge
/// smoothing adds in-between colours along edges, and one seed and frame give one picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PostPassPictureTests : IClassFixture<PostPassPictureTests.Shots>
{
    private readonly Shots shots;
    private readonly ITestOutputHelper output;

    public PostPassPictureTests(Shots shots, ITestOutputHelper output)
    {
        this.shots = shots;
        this.output = output;
    }

    /// <summary>Each (scene, effects, render scale) rendered once for the whole class.</summary>
    public sealed class Shots : IDisposable
    {
        /// <summary>
        /// Serves as the game's data folder and holds the screenshots. It lives until xUnit
        /// disposes the fixture after the class's last test.
        /// </summary>
        private readonly string dir = GameProcess.FreshDataDir();
        private readonly ConcurrentDictionary<string, Png> cache = new();

        /// <summary>
        /// The tag goes into the key and the file name but not into the game's arguments, so a new
        /// tag forces a second run with identical settings.
        /// </summary>
        public Png Get(string scene, string effects, string scale = "1.5", string tag = "")
        {
            // If the run fails, the assertion throws out of the factory and nothing is stored, so
            // the next request for the same key runs the game again.
            return cache.GetOrAdd($"{scene}|{effects}|{scale}|{tag}", _ =>
            {
                // Spaces and commas are replaced to give a plain file name, such as
                // World_Kit_aa_grade_bloom_1.5again.png.
                var shot = Path.Combine(dir, $"{scene.Replace(' ', '_')}_{effects.Replace(',', '_')}_{scale}{tag}.png");
                var r = GameProcess.Run(new[]
                {
                    "--scene", scene, "--data-dir", dir, "--no-audio", "--window", "640x360", "--render-scale", scale,
                    "--vsync", "off", "--seed", "11", "--frames", "40", "--screenshot", shot,
                }, new Dictionary<string, string> { ["LONGHAUL_POST_EFFECTS"] = effects }, 120);
                // Both are checked because a clean exit alone does not prove that the screenshot
                // was written.
                Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit code {r.ExitCode}:\n{r.Output}");
                return Png.Read(shot);
            });
        }

        public void Dispose()
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The weights add up to 1, so the result stays between 0 and 255.
    /// </summary>
    private static double Luma((byte R, byte G, byte B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    /// <summary>
    /// Average difference per colour channel, leaving alpha out. The divisor is pixels times three,
    /// 640 × 360 × 3 = 691,200 here, so a result of 1.0 means that channels are one step apart on
    /// average.
    /// </summary>
    private static double MeanAbsDiff(Png a, Png b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
        return sum / (a.Rgba.Length / 4 * 3.0);
    }

    [WindowFact]
    public void The_same_seed_scene_and_frame_give_the_same_picture()
    {
        var a = shots.Get("World Kit", "aa,grade,bloom");
        // The tag makes this a real second run; without it the cache would return the first
        // picture and the difference would be zero by definition.
        var b = shots.Get("World Kit", "aa,grade,bloom", tag: "again");
        double d = MeanAbsDiff(a, b);
        output.WriteLine($"mean difference {d:F3}");
        Assert.True(d < 1.0, $"two runs differ by {d:F2} per channel on average");
    }

    [WindowFact]
    public void Grading_changes_the_picture_and_off_is_the_plain_render()
    {
        var plain = shots.Get("World Kit", "none");
        var graded = shots.Get("World Kit", "grade");
        // The night scene with all effects off. This test asks only that it renders; the bloom
        // test reuses the cached picture.
        var bloomOnly = shots.Get("World Kit Night", "none");
        double d = MeanAbsDiff(plain, graded);
        output.WriteLine($"graded against plain: {d:F2}");
        Assert.True(d > 3.0, $"grading changed the picture by only {d:F2} per channel");
        // Off: the pass with nothing to do leaves the picture the plain copy (as a second plain run).
        var plainAgain = shots.Get("World Kit", "none", tag: "again");
        // Two plain runs must stay under 1.0 while grading must exceed 3.0, so the change seen
        // above cannot be mere variation between runs.
        Assert.True(MeanAbsDiff(plain, plainAgain) < 1.0);
        Assert.NotNull(bloomOnly);
    }

    [WindowFact]
    public void Bloom_brightens_round_the_lit_lamps_at_night_and_leaves_the_rest()
    {
        var off = shots.Get("World Kit Night", "none");
        var on = shots.Get("World Kit Night", "bloom");
        int w = off.Width, h = off.Height;
        // Marks the lit pixels in the picture without bloom, so that the glow itself cannot widen
        // the mask and both pictures are measured at the same places.
        var bright = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                bright[y * w + x] = Luma(off[x, y]) > 170;
        // Distance in pixels to the nearest bright pixel (a square ring search is enough here).
        int Near(int x, int y, int max)
        {
            // Rings are searched from the inside out, so the first hit is the nearest. Distance is
            // the larger of the two offsets: a bright pixel 3 across and 1 up is found at r = 3.
            for (int r = 0; r <= max; r++)
            {
                for (int dy = -r; dy <= r; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= h) continue;
                    for (int dx = -r; dx <= r; dx++)
                    {
                        // Only the rim of the square is tested, as its inside was covered by the
                        // smaller rings.
                        if (Math.Abs(dx) != r && Math.Abs(dy) != r) continue;
                        int xx = x + dx;
                        if (xx >= 0 && xx < w && bright[yy * w + xx]) return r;
                    }
                }
            }
            // Nothing bright within max. The caller's d > 24 test then counts the pixel as far
            // away.
            return int.MaxValue;
        }
        double nearOn = 0, nearOff = 0, farDiff = 0;
        int nearCount = 0, farCount = 0;
        for (int y = 0; y < h; y += 2)
        {
            for (int x = 0; x < w; x += 2)
            {
                if (bright[y * w + x]) continue;
                int d = Near(x, y, 24);
                // Pixels 2 to 6 away should catch the glow and those beyond 24 should not.
                // Distance 1, the lamp's own edge, and 7 to 24, where the glow fades out, are left
                // out of both groups.
                if (d >= 2 && d <= 6) { nearOn += Luma(on[x, y]); nearOff += Luma(off[x, y]); nearCount++; }
                else if (d > 24) { farDiff += Math.Abs(Luma(on[x, y]) - Luma(off[x, y])); farCount++; }
            }
        }
        // Must come before the divisions, as an empty group would give 0 / 0 and a puzzling NaN in
        // the messages.
        Assert.True(nearCount > 0 && farCount > 0, "the night scene has no lit points to test round");
        nearOn /= nearCount; nearOff /= nearCount; farDiff /= farCount;
        output.WriteLine($"near lamps: {nearOff:F1} -> {nearOn:F1} ({nearCount} px); far: mean change {farDiff:F2} ({farCount} px)");
        Assert.True(nearOn > nearOff + 2.0, $"round the lamps bloom gave {nearOn:F1} against {nearOff:F1}");
        // The far group sums absolute changes, so pixels that got lighter cannot cancel out others
        // that got darker. The near group compares plain averages because there the direction
        // matters.
        Assert.True(farDiff < 1.5, $"away from the lamps the picture changed by {farDiff:F2}");
    }

    [WindowFact]
    public void Edge_smoothing_adds_in_between_colours_along_high_contrast_edges()
    {
        // At render scale 1 the plain view is not blurred by scaling: its edges step.
        var off = shots.Get("World Kit", "none", "1");
        // Same scene and scale with smoothing on, so each pixel can be compared with the one at
        // the same position in the plain picture.
        var on = shots.Get("World Kit", "aa", "1");
        int w = off.Width, h = off.Height, edges = 0, midOff = 0, midOn = 0;
        // The outermost pixels are left out because each pixel looks at its eight neighbours.
        for (int y = 1; y < h - 1; y++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                double lo = double.MaxValue, hi = double.MinValue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        double l = Luma(off[x + dx, y + dy]);
                        lo = Math.Min(lo, l);
                        hi = Math.Max(hi, l);
                    }
                // Only places where the plain picture spans at least 90 brightness steps within 3
                // by 3 pixels count as edges.
                if (hi - lo < 90) continue;
                edges++;
                // True in the middle 60 percent of the range: with lo = 50 and hi = 150 it accepts
                // values between 70 and 130. The range comes from the plain picture for both
                // counts, so they are judged by the same measure.
                bool Between(double l) => l > lo + 0.2 * (hi - lo) && l < hi - 0.2 * (hi - lo);
                if (Between(Luma(off[x, y]))) midOff++;
                if (Between(Luma(on[x, y]))) midOn++;
            }
        }
        output.WriteLine($"{edges} edge pixels: in-between colours {midOff} plain, {midOn} smoothed");
        Assert.True(edges > 100, "the picture has too few high-contrast edges to judge");
        // Asks for a fifth more plus 20: from 100 in-between pixels smoothing must reach more than
        // 140. The fixed 20 keeps the test meaningful when the plain count is close to zero.
        Assert.True(midOn > midOff * 1.2 + 20, $"smoothing gave {midOn} in-between pixels against {midOff} plain");
    }
}

/// <summary>The sky dome stands behind the fog: with fog ending 200 m out the land fades, the sky keeps its colour.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkyFogPictureTests
{
    private readonly ITestOutputHelper output;

    public SkyFogPictureTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void With_fog_at_200_m_the_sky_is_not_the_flat_fog_colour()
    {
        var dir = GameProcess.FreshDataDir();
        try
        {
            var shot = Path.Combine(dir, "fog.png");
            // Post effects are off so that grading or bloom cannot shift the two colours compared
            // below.
            var r = GameProcess.Run(new[]
            {
                "--scene", "World Kit", "--data-dir", dir, "--no-audio", "--window", "640x360", "--vsync", "off",
                "--seed", "11", "--frames", "40", "--screenshot", shot,
            }, new Dictionary<string, string> { ["LONGHAUL_POST_EFFECTS"] = "none", ["LONGHAUL_FOG_END"] = "200" }, 120);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit code {r.ExitCode}:\n{r.Output}");
            var png = Png.Read(shot);
            // Far land at the horizon is wholly fogged: its colour is the fog colour.
            (double R, double G, double B) Mean(int y0, int y1)
            {
                // Averages rows y0 up to but not including y1, using every second column. The
                // range must hold at least one row, or n stays zero.
                double r0 = 0, g0 = 0, b0 = 0;
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = 0; x < png.Width; x += 2)
                    {
                        var c = png[x, y];
                        r0 += c.R; g0 += c.G; b0 += c.B; n++;
                    }
                return (r0 / n, g0 / n, b0 / n);
            }
            var top = Mean(0, png.Height / 8);
            // For a picture 360 high this is rows 169 to 175, a thin band just above the middle.
            // The sky sample above takes rows 0 to 44.
            var fog = Mean(png.Height * 47 / 100, png.Height * 49 / 100);
            // The three channel differences are added, so the limit of 30 amounts to 10 steps per
            // channel on average.
            double d = Math.Abs(top.R - fog.R) + Math.Abs(top.G - fog.G) + Math.Abs(top.B - fog.B);
            output.WriteLine($"sky top {top}, fogged horizon {fog}, difference {d:F1}");
            Assert.True(d > 30, $"the sky overhead is within {d:F1} of the fog colour");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>The demo's white box stands in the sun: its lit face must come out even, without shadow speckle.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowSpecklePictureTests
{
    private readonly ITestOutputHelper output;

    public ShadowSpecklePictureTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_sunlit_face_of_the_box_shows_no_speckle()
    {
        var dir = GameProcess.FreshDataDir();
        try
        {
            var shot = Path.Combine(dir, "box.png");
            // Render scale 1 keeps scaling from blending neighbouring pixels, which would soften
            // the very speckle the test looks for.
            var r = GameProcess.Run(new[]
            {
                "--scene", "Demo", "--data-dir", dir, "--no-audio", "--window", "1280x720", "--render-scale", "1",
                "--vsync", "off", "--seed", "11", "--frames", "30", "--screenshot", shot,
            }, new Dictionary<string, string> { ["LONGHAUL_POST_EFFECTS"] = "none" }, 120);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit code {r.ExitCode}:\n{r.Output}");
            var png = Png.Read(shot);
            // The box's face towards the camera, well inside its edges.
            int x0 = 604, x1 = 676, y0 = 340, y1 = 408;
            double noise = 0, luma = 0;
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var c = png[x, y];
                    // Reads one pixel past the rectangle to the right and below, so the face must
                    // extend beyond x1 and y1 too.
                    var right = png[x + 1, y];
                    var down = png[x, y + 1];
                    luma += 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                    noise += Math.Abs(c.R - right.R) + Math.Abs(c.G - right.G) + Math.Abs(c.B - right.B)
                           + Math.Abs(c.R - down.R) + Math.Abs(c.G - down.G) + Math.Abs(c.B - down.B);
                    n++;
                }
            }
            luma /= n;
            // Each pixel added six differences, three channels against two neighbours, so this is
            // the average per channel and neighbour.
            noise /= n * 6.0;
            output.WriteLine($"face luminance {luma:F1}, neighbour difference {noise:F3}");
            // Checked before the noise, since a rectangle that had slipped onto some dark, even
            // surface would pass the speckle test without showing the box at all.
            Assert.True(luma > 150, $"the face is not lit (luminance {luma:F1}); the view moved");
            Assert.True(noise < 1.0, $"the lit face varies by {noise:F2} between neighbouring pixels: speckle");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
