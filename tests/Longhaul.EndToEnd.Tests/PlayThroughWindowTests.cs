/*
 * Runs the game as a separate process in play-through mode and judges it from outside, by exit
 * code, printed text and the files left in its folder. The main test reads one PNG per entry in
 * Stages, uses Variety to reject flat pictures and Changed to confirm that chosen stages look
 * different. A second test gives the game a folder it cannot create and expects a clean exit with
 * a reason. Both work in a fresh data folder and delete it afterwards.
 */
using Xunit.Abstractions;

namespace Longhaul.EndToEnd.Tests;

/// <summary>The whole game played once in the real window, a picture at each stage.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayThroughWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used both for the window asked for and for the size each picture must have.
    /// </summary>
    private const int W = 960, H = 540;

    /// <summary>
    /// These are the file names the game must write, and their number must match the count it
    /// prints. The picture comparisons below use positions 1, 2, 5 and 7, so inserting a stage
    /// earlier shifts what they compare.
    /// </summary>
    private static readonly string[] Stages =
    {
        "01-welcome", "02-name-entered", "03-driving-scene", "04-engine-started", "05-job-taken", "06-trailer-coupled",
        "07-at-destination", "08-reversed-into-bay", "09-job-done", "10-continued", "11-trailer-bought", "12-truck-customised",
        "13-back-at-menu", "14-started-again", "15-driving-again",
    };

    /// <summary>Distinct colours among sampled pixels and the spread of their brightness.</summary>
    private static (int Colours, double Spread) Variety(Png png)
    {
        var seen = new HashSet<int>();
        double sum = 0, sq = 0;
        int n = 0;
        // Every sixth pixel each way is enough: a 960 by 540 picture gives 160 × 90 = 14,400
        // samples.
        for (int y = 0; y < png.Height; y += 6)
            for (int x = 0; x < png.Width; x += 6, n++)
            {
                var c = png[x, y];
                seen.Add((c.R << 16) | (c.G << 8) | c.B);
                double l = (0.299 * c.R + 0.587 * c.G + 0.114 * c.B) / 255.0;
                sum += l;
                sq += l * l;
            }
        double mean = sum / n;
        // Standard deviation as the root of the mean square less the squared mean. On an even
        // picture rounding can push that just below zero, and Max keeps the root from becoming
        // NaN.
        return (seen.Count, Math.Sqrt(Math.Max(0, sq / n - mean * mean)));
    }

    /// <summary>Share of sampled pixels that differ clearly between two pictures.</summary>
    private static double Changed(Png a, Png b)
    {
        // The loops follow the size of a, so b must be at least as large; the caller has already
        // checked that all pictures share one size.
        int n = 0, changed = 0;
        for (int y = 0; y < a.Height; y += 6)
            for (int x = 0; x < a.Width; x += 6, n++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // The three channel differences are added, so a grey step from 100 to 120 gives
                // exactly 60 and does not count, while 121 does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        return changed / (double)n;
    }

    [WindowFact]
    public void EveryStageOfTheGameIsReachedInTheWindowAndPictured()
    {
        var dir = GameProcess.FreshDataDir();
        try
        {
            var r = GameProcess.Run(new[] { "--play-through", dir, "--no-audio", "--window", $"{W}x{H}", "--vsync", "off", "--seed", "11" }, timeoutSeconds: 600);
            // Written before the first assertion so that the game's log is there when the run
            // fails.
            output.WriteLine(r.Output);
            output.WriteLine($"{r.Elapsed.TotalSeconds:0} s");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.Contains($"came through all {Stages.Length} stages", r.Output);

            var pictures = new List<Png>();
            foreach (var stage in Stages)
            {
                var path = Path.Combine(dir, stage + ".png");
                Assert.True(File.Exists(path), $"no picture of the stage {stage}");
                var png = Png.Read(path);
                Assert.Equal((W, H), (png.Width, png.Height));
                var (colours, spread) = Variety(png);
                output.WriteLine($"{stage}: {colours} colours, brightness spread {spread:0.000}");
                Assert.True(colours > 60 && spread > 0.03, $"{stage} is flat: {colours} colours, brightness spread {spread:0.000}");
                pictures.Add(png);
            }
            // The menu and the driving scene are different pictures; so are the drive's start and its end.
            Assert.True(Changed(pictures[1], pictures[2]) > 0.3, "the driving scene looks like the menu");
            Assert.True(Changed(pictures[5], pictures[7]) > 0.2, "the bay looks like the depot");
            // The save was a fresh one of its own in the folder, not the player's.
            Assert.True(File.Exists(Path.Combine(dir, "save", "longhaul.db")), "the play-through's save is not in its folder");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void AFolderThatCannotBeWrittenEndsTheRunWithItsReason()
    {
        var dir = GameProcess.FreshDataDir();
        try
        {
            var file = Path.Combine(dir, "taken");
            // A plain file stands where a parent folder is needed, so creating "pictures" beneath
            // it fails whatever rights the account running the test has.
            File.WriteAllText(file, "");
            var r = GameProcess.Run(new[] { "--play-through", Path.Combine(file, "pictures"), "--no-audio" });
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("The play-through cannot write to", r.Output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
