/*
 * Checks how WindowSettings saves, loads and judges a window position, without opening a window.
 * The file tests each work in a uniquely named temporary folder and remove it in finally. Load
 * reports trouble through a callback, which lets the tests tell a rejected file from single values
 * quietly replaced. FitsOn gets its monitors as plain tuples, so no real screen is involved.
 */
using Longhaul.Engine.Raylib;

namespace Longhaul.EndToEnd.Tests.Pieces;

/// <summary>The window's settings file: read back as written, bad files ignored, places checked against monitors.</summary>
public sealed class WindowSettingsTests
{
    [Fact]
    public void Settings_round_trip_through_the_file()
    {
        // The folder is not created here, so Save has to make it.
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-ws-" + Guid.NewGuid().ToString("N"));
        try
        {
            var s = new WindowSettings { Width = 1600, Height = 900, X = 40, Y = -20, Fullscreen = true, VSync = false, PauseOnFocusLoss = false, Font = "Noto Sans" };
            s.Save(dir, null);
            // Any warning while loading a file that Save just wrote fails the test at once.
            var back = WindowSettings.Load(dir, m => throw new Xunit.Sdk.XunitException(m));
            Assert.Equal((1600, 900, 40, -20, true, false, false, "Noto Sans"),
                (back.Width, back.Height, back.X, back.Y, back.Fullscreen, back.VSync, back.PauseOnFocusLoss, back.Font));
            Assert.False(File.Exists(Path.Combine(dir, WindowSettings.FileName + ".tmp")));
        }
        finally
        {
            // A missing folder also raises an IOException, so a failed Save is not hidden behind a
            // cleanup error.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Text that is not a complete JSON object, the empty file included, must warn. The third row
    /// is well-formed with unusable values, and these fall back silently.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 900, ", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{ \"width\": 5, \"height\": 100000, \"vsync\": \"yes\" }", false)]
    [InlineData("", true)]
    public void Unreadable_or_out_of_range_settings_fall_back_to_the_defaults(string text, bool warns)
    {
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-ws-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), text);
            string? warning = null;
            var s = WindowSettings.Load(dir, m => warning = m);
            var d = new WindowSettings();
            Assert.Equal((d.Width, d.Height, d.VSync, d.X), (s.Width, s.Height, s.VSync, s.X));
            Assert.Equal(warns, warning is not null);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// With no saved position only the size counts. At X = -1250 a 1280 wide window shows just 1280
    /// - 1250 = 30 pixels, too few to count as fitting.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, null, null, true)]
    [InlineData(1280, 720, 100, 100, true)]
    [InlineData(1280, 720, 2000, 100, true)]     // on the second monitor
    [InlineData(2560, 1440, null, null, false)]  // larger than either monitor
    [InlineData(1280, 720, 5000, 100, false)]    // a monitor since unplugged
    [InlineData(1280, 720, -1250, 100, false)]   // all but a sliver off to the left
    public void A_saved_place_fits_only_on_a_monitor_that_can_show_it(int w, int h, int? x, int? y, bool fits)
    {
        var s = new WindowSettings { Width = w, Height = h, X = x, Y = y };
        // Each tuple is X, Y, width, height. The second monitor starts where the first ends and
        // covers X from 1920 up to 3520, so a 1280 wide window at X = 2000 ends at 3280, inside
        // it.
        var monitors = new (int, int, int, int)[] { (0, 0, 1920, 1080), (1920, 0, 1600, 900) };
        Assert.Equal(fits, s.FitsOn(monitors));
    }
}
