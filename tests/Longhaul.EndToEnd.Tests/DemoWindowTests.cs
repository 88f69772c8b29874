using System.Text.Json;
using Xunit.Abstractions;

namespace Longhaul.EndToEnd.Tests;

/// <summary>The real executable opens the demo scene in a window and writes a screenshot of what it drew.</summary>
[Collection(WindowCollection.Name)]
public sealed class DemoWindowTests
{
    private const int W = 1280, H = 720;
    private readonly ITestOutputHelper output;

    public DemoWindowTests(ITestOutputHelper output) => this.output = output;

    private static double Luma((byte R, byte G, byte B) c) => (0.299 * c.R + 0.587 * c.G + 0.114 * c.B) / 255.0;

    [WindowFact]
    public void Demo_screenshot_shows_the_lit_box_and_the_title_text_and_the_log_stays_clean()
    {
        var dir = GameProcess.FreshDataDir();
        try
        {
            // A damaged settings file must not stop the window; it is replaced on exit.
            File.WriteAllText(Path.Combine(dir, "window.json"), "{ \"width\": 12, oops");
            var shot = Path.Combine(dir, "demo.png");
            var r = GameProcess.Run(new[]
            {
                "--scene", "Demo", "--data-dir", dir, "--no-audio", "--window", $"{W}x{H}", "--vsync", "off",
                "--frames", "20", "--screenshot", shot,
            });
            output.WriteLine(r.Output);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.Contains("Window settings", r.Output);
            Assert.True(File.Exists(shot), "no screenshot was written");

            var png = Png.Read(shot);
            Assert.Equal((W, H), (png.Width, png.Height));

            // Not one flat colour: a lit scene with UI has a wide spread of colours.
            var seen = new HashSet<int>();
            for (int y = 0; y < H; y += 7)
                for (int x = 0; x < W; x += 7)
                {
                    var c = png[x, y];
                    seen.Add((c.R << 16) | (c.G << 8) | c.B);
                }
            Assert.True(seen.Count > 200, $"only {seen.Count} colours in the sampled pixels");

            // The lit box stands in the middle of the view: a bright, near-white block above a darker, greener ground.
            double box = 0, ground = 0;
            int n = 0;
            for (int y = 345; y < 395; y += 2)
                for (int x = 620; x < 660; x += 2, n++)
                {
                    var c = png[x, y];
                    box += Luma(c);
                    Assert.True(Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 40, $"box pixel {x},{y} is not neutral: {c}");
                    ground += Luma(png[x, y + 250]);
                }
            box /= n;
            ground /= n;
            output.WriteLine($"box luma {box:0.00}, ground luma {ground:0.00}");
            Assert.True(box > 0.75, $"the lit box is too dark ({box:0.00})");
            Assert.True(box > ground + 0.25, $"the box ({box:0.00}) does not stand out from the ground ({ground:0.00})");
            var g = png[640, 650];
            Assert.True(g.G > g.B && g.G >= g.R, $"the ground below the box is not green: {g}");

            // The title: white letters on a dark panel at the top left; just right of the panel is sky.
            int bright = 0, dark = 0, skyDark = 0;
            for (int y = 28; y < 80; y++)
            {
                for (int x = 36; x < 300; x++)
                {
                    double l = Luma(png[x, y]);
                    if (l > 0.85) bright++;
                    else if (l < 0.15) dark++;
                }
                for (int x = 450; x < 600; x++)
                {
                    if (Luma(png[x, y]) < 0.15) skyDark++;
                }
            }
            output.WriteLine($"title: {bright} bright, {dark} dark pixels; {skyDark} dark beside it");
            Assert.True(bright > 800, $"too few text pixels in the title ({bright})");
            Assert.True(dark > 4000, $"the title panel is missing ({dark} dark pixels)");
            Assert.True(skyDark < 20, $"dark pixels beside the panel ({skyDark})");

            var log = File.ReadAllLines(Path.Combine(dir, "longhaul.log"));
            Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal));
            Assert.DoesNotContain("[error]", r.Output);

            // The window settings were written back whole, with the size the window had.
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json")));
            Assert.Equal(W, doc.RootElement.GetProperty("width").GetInt32());
            Assert.Equal(H, doc.RootElement.GetProperty("height").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>The window's frame benchmark: it reports its figures, and a steady frame allocates no managed memory.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowBenchTests
{
    private readonly ITestOutputHelper output;

    public WindowBenchTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void Steady_demo_frames_allocate_nothing_and_the_bench_prints_its_figures()
    {
        var dir = GameProcess.FreshDataDir();
        try
        {
            var r = GameProcess.Run(new[] { "--scene", "Demo", "--data-dir", dir, "--no-audio", "--window", "640x360", "--bench-window", "--bench-frames", "120" });
            output.WriteLine(r.Output);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            double Figure(string name)
            {
                var line = r.Output.Split('\n').FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal))
                    ?? throw new Xunit.Sdk.XunitException($"no '{name}' line in:\n{r.Output}");
                var text = line[(name.Length + 1)..].Trim().Split(' ')[0];
                return double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            }
            Assert.True(Figure("frame time median") > 0);
            Assert.True(Figure("frame time p99") >= Figure("frame time median"));
            Assert.True(Figure("fps median") > 0);
            Assert.Equal(0.0, Figure("managed bytes per frame"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The welcome menu idles over a slowly panning view of the world: trees come into the shadow
    /// map's reach as it turns, which must not cost an allocation each. A passing truck shown for the
    /// first time sends its meshes to the GPU once; that is a frame or two, garbage made as the view
    /// turns would be dozens.
    /// </summary>
    [WindowFact]
    public void The_idle_welcome_menu_allocates_nothing_per_frame()
    {
        var dir = GameProcess.FreshDataDir();
        try
        {
            var r = GameProcess.Run(new[] { "--scene", "Welcome", "--data-dir", dir, "--no-audio", "--window", "640x360", "--bench-window", "--bench-frames", "240" });
            output.WriteLine(r.Output);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            const string name = "frames that allocated: ";
            var line = r.Output.Split('\n').FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal))
                ?? throw new Xunit.Sdk.XunitException($"no allocating-frames figure in:\n{r.Output}");
            int frames = int.Parse(line[name.Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(frames <= 2, line.Trim());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
