/*
 * Starts the game in fresh data directories and checks what it reads from and leaves in
 * window.json. Where a test needs a certain past, it writes the files by hand before the run: a
 * marker of an unfinished start, cut-off JSON or a font of random bytes. Each run is limited to
 * ten frames, so it ends by itself, and the checks then use its exit code, its output and the
 * files on disk.
 */
using System.Text.Json;

namespace Longhaul.EndToEnd.Tests;

/// <summary>The window's settings file across real starts: what the command line chose, and a font that once stopped a start.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowFilesTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// The clone is needed because the document is disposed on return, and an element still tied to
    /// it could no longer be read.
    /// </summary>
    private static JsonElement Settings(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "window.json")));
        return doc.RootElement.Clone();
    }

    [WindowFact]
    public void AOneOffFullscreenOnTheCommandLineIsNotRemembered()
    {
        string dir = GameProcess.FreshDataDir();
        try
        {
            var r = GameProcess.Run(new[] { "--data-dir", dir, "--no-audio", "--window", "800x600", "--fullscreen", "--frames", "10" });
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.False(Settings(dir).GetProperty("fullscreen").GetBoolean(), "a one-off --fullscreen was saved");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void AfterAStartThatNeverShowedAFrameTheNextGoesOnceWithoutTheCustomFont()
    {
        string dir = GameProcess.FreshDataDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "window.json"), JsonSerializer.Serialize(new { font = DejaVu }));
            // What a start that died in the native font loader leaves behind.
            File.WriteAllText(Path.Combine(dir, "window.starting"), "font=" + DejaVu);
            var r = GameProcess.Run(new[] { "--data-dir", dir, "--no-audio", "--window", "800x600", "--frames", "10" });
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.Contains("starting once without it", r.Output);
            Assert.False(File.Exists(Path.Combine(dir, "window.starting")));
            // The font is left out for one start only: the player's setting must still name it
            // afterwards.
            Assert.Equal(DejaVu, Settings(dir).GetProperty("font").GetString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void ADamagedSettingsFileIsKeptAsideAndAFontThatIsNoFontDoesNotStopTheStart()
    {
        string dir = GameProcess.FreshDataDir();
        try
        {
            // The fixed seed gives the same junk on every run, so a failure can be repeated.
            var junk = new byte[100_000];
            new Random(5).NextBytes(junk);
            string font = Path.Combine(dir, "junk.ttf");
            File.WriteAllBytes(font, junk);
            // The JSON breaks off after "width": with neither a value nor a closing brace, so it
            // cannot be parsed. The cut-off ending is also what identifies the file set aside
            // below.
            File.WriteAllText(Path.Combine(dir, "window.json"), "{ \"font\": " + JsonSerializer.Serialize(font) + ", \"width\": ");
            var r = GameProcess.Run(new[] { "--data-dir", dir, "--no-audio", "--window", "800x600", "--frames", "10" });
            Assert.True(r.ExitCode == 0, r.Output);
            var aside = Assert.Single(Directory.GetFiles(dir, "window.json.unreadable-*"));
            Assert.EndsWith("\"width\": ", File.ReadAllText(aside));

            // Now the settings are valid JSON and only the font is bad, so this run gets as far as
            // trying the font.
            File.WriteAllText(Path.Combine(dir, "window.json"), JsonSerializer.Serialize(new { font }));
            r = GameProcess.Run(new[] { "--data-dir", dir, "--no-audio", "--window", "800x600", "--frames", "10" });
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.Contains("cannot be used", r.Output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
