/*
 * Checks when the menu's font warm-up runs, which sizes it asks for and that it ends, using the
 * Welcome scene, and holds the size list against the labels of the Main scene. Progress is read
 * from the warm-up's Done count, and the sizes come from a Recorder put in place of the UI's text
 * measurer. Each test gets its host and a data directory from Host and deletes the directory in a
 * finally block.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Content.Scenes.Welcome;

namespace Longhaul.Game.Tests.Content.Scenes;

/// <summary>
/// The menu has the font made at the sizes "Play" will show: the list of the driving scene's
/// first-frame sizes covers every label it really shows, and the menu measures each of them at the
/// canvas's scale, once, then stops; it waits while the player handles the mouse.
/// </summary>
public class FontWarmupTests
{
    /// <summary>
    /// Passes each call on to the approximate measurer, so layout still gets usable widths, and
    /// keeps every width request in order, repeats included.
    /// </summary>
    private sealed class Recorder : ITextMeasurer
    {
        public readonly List<(float Size, bool Bold)> Asked = new();

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            Asked.Add((fontSize, bold));
            return ApproximateTextMeasurer.Instance.MeasureWidth(text, fontSize, bold);
        }

        public float LineHeight(float fontSize) => ApproximateTextMeasurer.Instance.LineHeight(fontSize);
    }

    [Fact]
    public void NothingIsMadeWhileThePlayerMovesTheMouseAndTheWorkGoesOnOnceItRests()
    {
        using var host = Host(out var dir);
        try
        {
            host.LoadScene("Welcome");
            var warmup = host.Run(() => GameObject.Find("UI")!.GetComponent<FontWarmup>()!);
            // The loop outlasts the delay by 40 frames and gives the mouse a new position in each,
            // so a count of zero is owed to the mouse and not to the delay.
            for (int i = 0; i < FontWarmup.Delay + 40; i++)
            {
                host.Input.MoveMouse(new System.Numerics.Vector2(300 + i, 200));
                host.Step(1);
            }
            Assert.Equal(0, warmup.Done);

            // Still for the quiet time (fixed 0.02 s frames), the delay, then a size a frame.
            host.Step((int)(FontWarmup.Quiet / 0.02f) + FontWarmup.Delay + 6);
            // Six frames beyond both waits leave room for at least three sizes at one a frame,
            // even if a wait ends a few frames late.
            Assert.True(warmup.Done >= 3, $"{warmup.Done} sizes made after the mouse rested");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The directory is handed out so that the caller can delete it. The fixed frame time matters
    /// too: the wait for the quiet time is worked out by dividing by 0.02.
    /// </summary>
    private static HeadlessHost Host(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "lh-fonts-" + Guid.NewGuid().ToString("N"));
        return LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
    }

    [Fact]
    public void TheFirstFrameSizeListCoversEveryLabelTheDrivingSceneShows()
    {
        using var host = Host(out var dir);
        try
        {
            host.LoadScene("Main");
            host.Step(3);
            var missing = host.Run(() =>
            {
                var list = new List<string>();
                foreach (var t in GameObject.Find("UI")!.GetComponentsInChildren<Text>(false))
                {
                    if (!t.Enabled) continue;
                    // Best-fit text may settle on any whole size in its range, so a label with
                    // limits 10 and 14 needs 10, 11, 12, 13 and 14 in the list. Other text has
                    // equal ends and is checked once.
                    int lo = t.ResizeTextForBestFit ? t.ResizeTextMinSize : t.FontSize;
                    int hi = t.ResizeTextForBestFit ? t.ResizeTextMaxSize : t.FontSize;
                    for (int s = lo; s <= hi; s++)
                    {
                        if (Array.IndexOf(MainSceneWarmup.FirstFrameFontSizes, s) < 0) list.Add($"{t.Name} {s}");
                    }
                }
                return list;
            });
            Assert.True(missing.Count == 0, "shown but not in the list: " + string.Join(", ", missing.Distinct()));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheMenuMeasuresEachSizeOnceAtTheCanvasScaleAndThenStops()
    {
        using var host = Host(out var dir);
        try
        {
            var recorder = new Recorder();
            // Set before the scene loads, so requests from its first frame onwards reach the
            // recorder.
            host.Run(() => EngineContext.Current.Ui.TextMeasurer = recorder);
            host.LoadScene("Welcome");
            host.Step(1);
            var (warmup, scale) = host.Run(() =>
            {
                var w = GameObject.Find("UI")!.GetComponent<FontWarmup>()!;
                return (w, GameObject.Find("UI")!.GetComponent<Canvas>()!.ScaleFactor);
            });
            Assert.True(scale > 0f);
            // The measurer is asked for scaled sizes: 72 at a scale of 0.5 is 36. The later
            // comparison is exact, so the product must be formed as the warm-up forms it.
            var expected = host.Run(warmup.Sizes).Select(s => (s.Size * scale, s.Bold)).ToList();
            // Without these two known sizes an empty list would satisfy the checks below.
            Assert.Contains((72 * scale, false), expected);
            Assert.Contains((44 * scale, false), expected);

            // Nothing before the delay is over (the menu's own first frames go first).
            host.Step(FontWarmup.Delay - 2);
            // With the single frame run earlier this makes Delay - 1 frames, one short of the
            // delay.
            Assert.Equal(0, warmup.Done);
            // Drops the requests made while the menu was first laid out, so a match below comes
            // from the frames that follow.
            recorder.Asked.Clear();
            host.Step(expected.Count + 5);

            // Five spare frames have passed, so an equal count shows that the work ended and did
            // not start over.
            Assert.Equal(expected.Count, warmup.Done);
            Assert.False(warmup.Enabled);
            foreach (var e in expected) Assert.Contains(e, recorder.Asked);
            // No size is listed twice; together with the equal count, each was made once.
            Assert.Equal(expected.Count, expected.Distinct().Count());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
