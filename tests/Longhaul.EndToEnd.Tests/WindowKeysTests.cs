/*
 * Drives the game's window from outside on a private Xvfb display and judges it by its log, its
 * screenshots, window.json and its exit code. Each test picks a free display, starts the server,
 * waits for its socket, starts the game there and waits for the first frame before sending keys,
 * clicks or a signal. XdoTool does the input, and WaitFor polls for each result under a time
 * limit. The server is stopped in a finally block, so a failed test does not leave it running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Longhaul.EndToEnd.Tests;

/// <summary>
/// The window's own keys pressed for real: on a private X server the test starts, xdotool gives the
/// game's window the keyboard and types F12 (a screenshot into the data directory) and F11 (fullscreen,
/// remembered for the next run).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowKeysTests
{
    /// <summary>
    /// The size of the private screen, larger than the windows the tests open, so a picture of
    /// exactly this size shows that fullscreen was on.
    /// </summary>
    private const int ScreenW = 1600, ScreenH = 900;
    private readonly ITestOutputHelper output;

    public WindowKeysTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Null means the tools are there. The tests look at it themselves and return early with a line
    /// in the output.
    /// </summary>
    private static string? SkipReason =>
        GameProcess.Which("Xvfb") is null ? "Xvfb is not installed, so no private X server can start."
        : GameProcess.Which("xdotool") is null ? "xdotool is not installed, so no key can be pressed in the window."
        : null;

    [Fact]
    public void F12_saves_a_screenshot_and_F11_goes_fullscreen_and_is_remembered()
    {
        if (SkipReason is { } reason)
        {
            output.WriteLine("Skipped: " + reason);
            return;
        }
        var dir = GameProcess.FreshDataDir();
        int display = FreeDisplay();
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 {ScreenW}x{ScreenH}x24 -nolisten tcp")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        })!;
        try
        {
            // The server's socket file appears when it is ready for clients; a game started sooner
            // might find no display.
            WaitFor(() => File.Exists($"/tmp/.X11-unix/X{display}"), 10, "the X server to start");
            var shot = Path.Combine(dir, "end.png");
            var log = new StringBuilder();
            // Started in a folder of its own, which must stay empty: nothing goes into the working directory.
            var cwd = GameProcess.FreshDataDir();
            using var game = GameProcess.StartDirect(
                new[] { "--scene", "Demo", "--data-dir", dir, "--no-audio", "--window", "960x540", "--seconds", "8", "--screenshot", shot },
                new Dictionary<string, string> { ["DISPLAY"] = $":{display}" }, log, cwd);
            WaitFor(() => { lock (log) return log.ToString().Contains("First frame presented"); }, 30, "the first frame");

            // The search prints one window id per line, and the anchored pattern leaves out
            // windows that merely contain the name. If nothing matches, xdotool fails and XdoTool
            // throws.
            string window = XdoTool(display, "search", "--name", "^Longhaul$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            // The window takes the keyboard a few frames after it shows: press until the picture comes.
            int presses = 0;
            for (int attempt = 0; attempt < 6 && Directory.GetFiles(dir, "screenshot-*.png").Length == 0; attempt++)
            {
                XdoTool(display, "windowfocus", "--sync", window);
                // Held for a moment, as a player presses it: still one screenshot per press.
                XdoTool(display, "keydown", "F12");
                Thread.Sleep(400);
                XdoTool(display, "keyup", "F12");
                Thread.Sleep(500);
                // Counts the presses sent, including any the window did not receive, as the upper
                // limit for the number of screenshots.
                presses++;
            }
            WaitFor(() => Directory.GetFiles(dir, "screenshot-*.png").Length > 0, 5, "the F12 screenshot");
            // Sent only after a screenshot exists, so the first picture is sure to show the
            // windowed size.
            XdoTool(display, "key", "F11");

            Assert.True(game.WaitForExit(40_000), "the game did not finish");
            // The wait with a timeout can return before redirected output has been fully handled;
            // this one also waits for the end of that output, so the log is complete.
            game.WaitForExit();
            output.WriteLine(log.ToString());
            Assert.Equal(0, game.ExitCode);

            Assert.Empty(Directory.GetFileSystemEntries(cwd));
            Directory.Delete(cwd);
            // This pattern is wider than the one with the dash, so a screenshot saved under some
            // other name form is caught by the next check. The end.png picture matches neither.
            var shots = Directory.GetFiles(dir, "screenshot*.png");
            Assert.All(shots, f => Assert.StartsWith("screenshot-", Path.GetFileName(f)));
            // At least one, and no more than one per press: a key held for 400 ms must not save a
            // series.
            Assert.InRange(shots.Length, 1, presses);
            var f12 = Png.Read(Directory.GetFiles(dir, "screenshot-*.png").OrderBy(f => f, StringComparer.Ordinal).First());
            Assert.Equal((960, 540), (f12.Width, f12.Height));
            var end = Png.Read(shot);
            // The last picture is taken after F11, so it has the size of the whole screen, 1600 by
            // 900, instead of 960 by 540.
            Assert.Equal((ScreenW, ScreenH), (end.Width, end.Height));
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json")));
            Assert.True(json.RootElement.GetProperty("fullscreen").GetBoolean(), "fullscreen was not remembered");
            // The windowed size stays what it was, for when the player leaves fullscreen.
            Assert.Equal(960, json.RootElement.GetProperty("width").GetInt32());
        }
        finally
        {
            StopServer(xvfb);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Pixels of the overlays' orange headings inside a rectangle of the picture.</summary>
    private static int OrangePixels(Png png, int x0, int y0, int x1, int y1)
    {
        // The right and bottom edges are excluded, so a rectangle from 70,45 to 220,90 covers 150
        // by 45 pixels. It must lie inside the picture.
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                // Strong red, middling green and little blue: 255,140,40 counts, while yellow
                // (255,255,0) and white fail on green.
                if (r > 200 && g > 110 && g < 170 && b < 70) n++;
            }
        }
        return n;
    }

    [Fact]
    public void The_window_is_titled_F1_shows_the_controls_and_losing_the_focus_pauses_with_a_notice()
    {
        // The second half runs only if the common tools are there, and it reuses the same
        // variable, so reason holds whichever message applies.
        if (SkipReason is { } reason || (reason = GameProcess.Which("xmessage") is null ? "xmessage is not installed, so no other window can take the focus." : null) is not null)
        {
            output.WriteLine("Skipped: " + reason);
            return;
        }
        var dir = GameProcess.FreshDataDir();
        int display = FreeDisplay();
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 {ScreenW}x{ScreenH}x24 -nolisten tcp")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        })!;
        Process? other = null;
        try
        {
            WaitFor(() => File.Exists($"/tmp/.X11-unix/X{display}"), 10, "the X server to start");
            var shot = Path.Combine(dir, "end.png");
            var log = new StringBuilder();
            // The run ends by itself after its 14 seconds, so the key presses and the focus change
            // below have to fit into that time.
            using var game = GameProcess.StartDirect(
                new[] { "--scene", "Welcome", "--data-dir", dir, "--no-audio", "--window", "1280x720", "--seconds", "14", "--screenshot", shot },
                new Dictionary<string, string> { ["DISPLAY"] = $":{display}" }, log);
            WaitFor(() => { lock (log) return log.ToString().Contains("First frame presented"); }, 30, "the first frame");
            string window = XdoTool(display, "search", "--name", "^Longhaul$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            Assert.Equal("Longhaul", XdoTool(display, "getwindowname", window).Trim());

            // F1, then F12 for a picture of what it shows; again until the window takes the keys.
            for (int attempt = 0; attempt < 6 && Directory.GetFiles(dir, "screenshot-*.png").Length == 0; attempt++)
            {
                XdoTool(display, "windowfocus", "--sync", window);
                Thread.Sleep(300);
                XdoTool(display, "key", "F1");
                Thread.Sleep(600);
                XdoTool(display, "key", "F12");
                Thread.Sleep(900);
                // No picture came, so F1 is pressed again to undo a first press that may have
                // arrived. Otherwise the next attempt would close the overlay instead of opening
                // it.
                if (Directory.GetFiles(dir, "screenshot-*.png").Length == 0) XdoTool(display, "key", "F1");
            }
            WaitFor(() => Directory.GetFiles(dir, "screenshot-*.png").Length > 0, 5, "the F12 screenshot");
            // Closes the overlay again, so its orange heading is not there when the final picture
            // is examined.
            XdoTool(display, "key", "F1");

            // Another window takes the focus: the game pauses and says so, in the picture at the end.
            other = Process.Start(new ProcessStartInfo("xmessage", "-geometry 300x100+1250+780 elsewhere")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
                Environment = { ["DISPLAY"] = $":{display}" },
            })!;
            string? elsewhere = null;
            // The window takes a moment to appear, and until then TrySearch gives null and the
            // wait goes on.
            WaitFor(() => (elsewhere = TrySearch(display, "^xmessage$")) is not null, 10, "the other window");
            XdoTool(display, "windowfocus", "--sync", elsewhere!);
            // Waiting for the log line makes sure the pause came while the game was still running,
            // before its last picture.
            WaitFor(() => { lock (log) return log.ToString().Contains("Paused: the window lost focus."); }, 10, "the focus-loss pause");

            Assert.True(game.WaitForExit(40_000), "the game did not finish");
            game.WaitForExit();
            output.WriteLine(log.ToString());
            Assert.Equal(0, game.ExitCode);

            // The overlay's orange "Controls" heading at the top left, where the menu has none.
            var f1 = Png.Read(Directory.GetFiles(dir, "screenshot-*.png").OrderBy(f => f, StringComparer.Ordinal).First());
            // The first screenshot by name. A rectangle of 6750 pixels is searched, and a little
            // over 50 orange ones are enough, since the letters fill only part of it.
            Assert.True(OrangePixels(f1, 70, 45, 220, 90) > 50, "no controls overlay in the F1 screenshot");
            // The notice's orange line across the middle of the window.
            var end = Png.Read(shot);
            int w = end.Width, h = end.Height;
            // Measured from the centre so that it follows the picture's size: at 1280 by 720 it
            // spans x 390 to 890 and y 315 to 355.
            Assert.True(OrangePixels(end, w / 2 - 250, h / 2 - 45, w / 2 + 250, h / 2 - 5) > 100, "no focus-loss notice in the picture at the end");
        }
        finally
        {
            if (other is not null && !other.HasExited) other.Kill();
            other?.Dispose();
            StopServer(xvfb);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A press of the left button held for a moment, as a player clicks, at a point of the window.</summary>
    private static void ClickAt(int display, string window, int x, int y)
    {
        // The pointer moves first and rests, so the game can notice it over the control before the
        // button goes down. With the pauses, one click takes about 1.4 seconds.
        XdoTool(display, "mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(300);
        XdoTool(display, "mousedown", "1");
        Thread.Sleep(200);
        XdoTool(display, "mouseup", "1");
        Thread.Sleep(900);
    }

    [Fact]
    public void Window_settings_changed_on_the_settings_page_take_effect_at_once()
    {
        if (SkipReason is { } reason || (reason = GameProcess.Which("xmessage") is null ? "xmessage is not installed, so no other window can take the focus." : null) is not null)
        {
            output.WriteLine("Skipped: " + reason);
            return;
        }
        var dir = GameProcess.FreshDataDir();
        int display = FreeDisplay();
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 {ScreenW}x{ScreenH}x24 -nolisten tcp")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        })!;
        Process? other = null;
        try
        {
            WaitFor(() => File.Exists($"/tmp/.X11-unix/X{display}"), 10, "the X server to start");
            var shot = Path.Combine(dir, "end.png");
            var log = new StringBuilder();
            // Forty seconds leave room for the typing, the clicks with their pauses and the waits
            // for the log; the run then ends by itself.
            using var game = GameProcess.StartDirect(
                new[] { "--scene", "Welcome", "--data-dir", dir, "--no-audio", "--window", "1280x720", "--seconds", "40", "--screenshot", shot },
                new Dictionary<string, string> { ["DISPLAY"] = $":{display}" }, log);
            WaitFor(() => { lock (log) return log.ToString().Contains("First frame presented"); }, 30, "the first frame");
            string window = XdoTool(display, "search", "--name", "^Longhaul$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            XdoTool(display, "windowfocus", "--sync", window);
            Thread.Sleep(1500);
            // The first start asks for a name and shows the chosen quality: past both, then Settings.
            XdoTool(display, "type", "--delay", "150", "Ana");
            XdoTool(display, "key", "Return");
            Thread.Sleep(1500);
            // Click positions are fixed pixels in the 1280 by 720 window. A change to that size or
            // to the layout of the pages means they must be measured again.
            ClickAt(display, window, 640, 451);
            ClickAt(display, window, 187, 302);
            // Vsync off, auto pause off, then fullscreen (last: it moves everything).
            // Each change is waited for by the line the window logs, not by the clock: a busy machine draws slowly.
            ClickAt(display, window, 981, 249);
            WaitFor(() => { lock (log) return log.ToString().Contains("Vertical sync switched off."); }, 25, "vsync to switch off");
            ClickAt(display, window, 981, 365);
            WaitFor(() => { lock (log) return log.ToString().Contains("Pause on focus loss switched off."); }, 25, "auto pause to switch off");
            // Fullscreen changes the window's size, so the positions used above would no longer
            // fit after it.
            ClickAt(display, window, 981, 210);
            WaitFor(() => { lock (log) return log.ToString().Contains("Fullscreen on."); }, 25, "fullscreen");

            // With auto pause off, another window taking the focus leaves the game running.
            other = Process.Start(new ProcessStartInfo("xmessage", "-geometry 300x100+1250+780 elsewhere")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
                Environment = { ["DISPLAY"] = $":{display}" },
            })!;
            string? elsewhere = null;
            WaitFor(() => (elsewhere = TrySearch(display, "^xmessage$")) is not null, 10, "the other window");
            XdoTool(display, "windowfocus", "--sync", elsewhere!);

            // Longer than the game's own 40 seconds, so running out of time here means that it
            // hung.
            Assert.True(game.WaitForExit(50_000), "the game did not finish");
            game.WaitForExit();
            string text;
            lock (log) text = log.ToString();
            output.WriteLine(text);
            Assert.Equal(0, game.ExitCode);
            // The whole log is searched once the game has ended, so a pause at any point of the
            // run would fail the test.
            Assert.DoesNotContain("Paused: the window lost focus.", text);
            var end = Png.Read(shot);
            Assert.Equal((ScreenW, ScreenH), (end.Width, end.Height));
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json")));
            var root = json.RootElement;
            // In order: fullscreen is on, vsync is off and the pause on focus loss is off, which
            // shows that the clicks also reached the settings file.
            Assert.Equal((true, false, false), (root.GetProperty("fullscreen").GetBoolean(), root.GetProperty("vsync").GetBoolean(), root.GetProperty("pauseOnFocusLoss").GetBoolean()));
        }
        finally
        {
            if (other is not null && !other.HasExited) other.Kill();
            other?.Dispose();
            StopServer(xvfb);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Finding no window is an answer here and not an error: XdoTool's exception for a failed
    /// search becomes null, so WaitFor can go on asking.
    /// </summary>
    private static string? TrySearch(int display, string name)
    {
        try
        {
            return XdoTool(display, "search", "--name", name).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sends a signal by process id and returns 0 on success. It is needed because Process.Kill
    /// ends a process outright, leaving it no chance to clean up.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void SIGTERM_closes_the_window_as_the_player_would()
    {
        if (SkipReason is { } reason)
        {
            output.WriteLine("Skipped: " + reason);
            return;
        }
        var dir = GameProcess.FreshDataDir();
        int display = FreeDisplay();
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 {ScreenW}x{ScreenH}x24 -nolisten tcp")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        })!;
        try
        {
            WaitFor(() => File.Exists($"/tmp/.X11-unix/X{display}"), 10, "the X server to start");
            var log = new StringBuilder();
            // No time or frame limit is given, so the run has to be ended by the signal.
            using var game = GameProcess.StartDirect(
                new[] { "--scene", "Proving Ground", "--data-dir", dir, "--no-audio", "--window", "800x450" },
                new Dictionary<string, string> { ["DISPLAY"] = $":{display}" }, log);
            WaitFor(() => { lock (log) return log.ToString().Contains("First frame presented"); }, 30, "the first frame");
            Assert.Equal(0, kill(game.Id, 15));
            Assert.True(game.WaitForExit(30_000), "the game did not close on SIGTERM");
            game.WaitForExit();
            output.WriteLine(log.ToString());
            Assert.Equal(0, game.ExitCode);
            Assert.True(File.Exists(Path.Combine(dir, "window.json")), "window.json was not written");
            // SQLite removes its -wal and -shm files when the last connection closes properly, so
            // a leftover one shows that the database was not closed.
            Assert.False(File.Exists(Path.Combine(dir, "longhaul.db-wal")), "the database was not closed");
            Assert.False(File.Exists(Path.Combine(dir, "longhaul.db-shm")), "the database was not closed");
        }
        finally
        {
            StopServer(xvfb);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A display number no live X server holds. A server killed outright leaves its lock file behind;
    /// a lock whose server is gone is free again (the server takes such a lock over itself).
    /// </summary>
    private static int FreeDisplay()
    {
        // Without a lock file the socket must be missing too; with one, its owner decides. If :90
        // has a lock held by a running server and :91 has neither file, the result is 91.
        for (int n = 90; n < 200; n++)
        {
            string lockFile = $"/tmp/.X{n}-lock";
            if (!File.Exists(lockFile)) { if (!File.Exists($"/tmp/.X11-unix/X{n}")) return n; continue; }
            if (!ServerAlive(lockFile)) return n;
        }
        throw new InvalidOperationException("No free X display number between 90 and 199.");
    }

    private static bool ServerAlive(string lockFile)
    {
        try
        {
            // The lock holds the server's process id padded with spaces, hence the trim: "
            // 1234" leads to /proc/1234. Text that is no positive number counts as a dead server.
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && pid > 0 && Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>Ends the X server as its own shutdown does (SIGTERM: it removes its lock and socket), killing it only if it hangs.</summary>
    private static void StopServer(Process xvfb)
    {
        try
        {
            // A server that has already ended needs no signal. The catch below covers one that
            // ends between this check and the calls after it.
            if (xvfb.HasExited) return;
            kill(xvfb.Id, 15);
            if (!xvfb.WaitForExit(5000)) xvfb.Kill();
        }
        catch (InvalidOperationException) { }
    }

    private static string XdoTool(int display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed on its own, so window names and patterns need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = $":{display}";
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A failed command throws with its stderr text, so a key or click that xdotool could not
        // send stops the test at that step.
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr}");
        return stdout;
    }

    private static void WaitFor(Func<bool> done, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tried before the clock is looked at, so it gets at least one try, then
        // one about every 50 ms. An exception it throws ends the wait, which is why window
        // searches go through TrySearch.
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Waited {seconds} s for {what}.");
            Thread.Sleep(50);
        }
    }
}
