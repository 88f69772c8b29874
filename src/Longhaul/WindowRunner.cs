using System.Globalization;
using Longhaul.Engine;
using Longhaul.Engine.Raylib;
using Longhaul.Game;

namespace Longhaul;

/// <summary>Runs the game in a window.</summary>
public static partial class WindowRunner
{
    public static int Run(CommandLine.Options options)
    {
        if (options.Extra.TryGetValue(PlayThroughOption, out var playDir) && playDir is not null) return RunPlayThrough(options, playDir);
        var w = ToWindowOptions(options);
        if (w.ScreenshotPath is not null && ScreenshotProblem(w.ScreenshotPath) is { } shotProblem)
        {
            Console.Error.WriteLine(shotProblem);
            return 2;
        }
        var hostOptions = CommandLine.ToHostOptions(options);
        WorldViews.Apply(options, hostOptions, w);
        // Absolute before the window opens: the working directory is briefly another while it does.
        hostOptions.DataDirectory = hostOptions.ResolveDataDirectory();
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        if (options.Extra.ContainsKey("--demo-heavy")) hostOptions.Settings["demo.heavy"] = "1";
        using var signals = new CommandLine.QuitOnSignals();
        // The engine (stores, content, the first scene's objects) starts on a worker while this thread
        // opens the window; nothing it builds touches the GPU until the first frame draws.
        string? sceneProblem = null;
        var starting = Task.Run(() =>
        {
            var h = new WindowHost(hostOptions, w);
            string scene = "";
            sceneProblem = h.Run(() =>
            {
                LonghaulGame.Register(h.Context);
                scene = options.Scene ?? LonghaulGame.DefaultScene(h.Context);
                return CommandLine.UnknownScene(h.Context, scene);
            });
            if (sceneProblem is null) h.LoadScene(scene);
            return h;
        });
        var window = WindowHost.OpenWindow(w, hostOptions.ResolveDataDirectory());
        using var host = starting.GetAwaiter().GetResult();
        signals.Attach(host);
        if (sceneProblem is not null)
        {
            WindowHost.CloseWindow(window);
            return CommandLine.Fail(sceneProblem);
        }
        host.Adopt(window);
        if (!host.Open()) return 1;
        return host.RunLoop();
    }

    /// <summary>Why a screenshot cannot be written to a path (the folder cannot be made or written), or null.</summary>
    public static string? ScreenshotProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The screenshot cannot be written to '{path}': {e.Message}";
        }
    }

    /// <summary>The window's options; the values were checked when the command line was read.</summary>
    public static WindowOptions ToWindowOptions(CommandLine.Options o)
    {
        var w = new WindowOptions { Frames = o.Frames, Seconds = o.Seconds };
        var x = o.Extra;
        int Int(string v) => int.Parse(v, CultureInfo.InvariantCulture);
        if (x.TryGetValue("--window", out var size) && size is not null)
        {
            var parts = size.Split('x', 'X');
            w.Width = Int(parts[0]);
            w.Height = Int(parts[1]);
        }
        if (x.ContainsKey("--fullscreen")) w.Fullscreen = true;
        if (x.TryGetValue("--vsync", out var vs) && vs is not null) w.VSync = vs == "on";
        if (x.TryGetValue("--fps", out var fps) && fps is not null) w.Fps = Int(fps);
        // Made absolute now: the result is reported with the path the player meant.
        if (x.TryGetValue("--screenshot", out var shot) && shot is not null) w.ScreenshotPath = Path.GetFullPath(shot);
        w.Bench = x.ContainsKey("--bench-window");
        if (x.TryGetValue("--bench-frames", out var bf) && bf is not null) w.BenchFrames = Int(bf);
        w.NoAudio = x.ContainsKey("--no-audio");
        return w;
    }
}
