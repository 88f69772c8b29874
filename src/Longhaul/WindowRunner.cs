using System.Globalization;
using Longhaul.Engine;
using Longhaul.Engine.Raylib;
using Longhaul.Game;

namespace Longhaul;

/// <summary>Runs the game in a window.</summary>
public static partial class WindowRunner
{
    public const string WindowUsage = """
          --window WxH        window size in pixels (default: as last left, else 1280x720)
          --fullscreen        start fullscreen (F11 or Alt+Enter toggles)
          --vsync on|off      wait for the display's refresh
          --fps N             cap the frame rate at N (0 = no cap)
          --render-scale X    draw the 3D view at the window size divided by X (1.5: two thirds)
          --screenshot PATH   write a PNG of the window after --frames/--seconds (default 30 frames), then quit
          --bench-window      print frame-time figures over 600 frames, then quit
          --bench-frames N    frames the bench measures (default 600)
          --no-audio          do not open the audio device
          --demo-heavy        the Demo scene at benchmark load
        """ + WorldViews.Usage;

    public static readonly string[] Flags = { "--fullscreen", "--bench-window", "--no-audio", "--demo-heavy", WorldViews.FreeCamera };

    public static readonly string[] ValueOptions = { "--window", "--vsync", "--fps", "--screenshot", "--render-scale", "--bench-frames", WorldViews.MapPicture, WorldViews.At };

    public static int Run(CommandLine.Options options)
    {
        WindowOptions w;
        var hostOptions = CommandLine.ToHostOptions(options);
        try
        {
            w = ToWindowOptions(options);
            WorldViews.Apply(options, hostOptions, w);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(WindowUsage);
            return 2;
        }
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        if (options.Extra.ContainsKey("--demo-heavy")) hostOptions.Settings["demo.heavy"] = "1";
        // The engine (stores, content, the first scene's objects) starts on a worker while this thread
        // opens the window; nothing it builds touches the GPU until the first frame draws.
        string scene = "";
        bool known = false;
        var starting = Task.Run(() =>
        {
            var h = new WindowHost(hostOptions, w);
            known = h.Run(() =>
            {
                LonghaulGame.Register(h.Context);
                scene = options.Scene ?? LonghaulGame.DefaultScene(h.Context);
                return h.Context.Scenes.IsRegistered(scene);
            });
            if (known) h.LoadScene(scene);
            return h;
        });
        var window = WindowHost.OpenWindow(w, hostOptions.ResolveDataDirectory());
        using var host = starting.GetAwaiter().GetResult();
        if (!known)
        {
            WindowHost.CloseWindow(window);
            Console.Error.WriteLine($"Unknown scene '{scene}'. Known scenes: {string.Join(", ", host.Run(() => host.Context.Scenes.RegisteredNames.ToArray()))}");
            return 2;
        }
        host.Adopt(window);
        if (!host.Open()) return 1;
        return host.RunLoop();
    }

    public static WindowOptions ToWindowOptions(CommandLine.Options o)
    {
        var w = new WindowOptions { Frames = o.Frames, Seconds = o.Seconds };
        var x = o.Extra;
        if (x.TryGetValue("--window", out var size))
        {
            var parts = (size ?? "").Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ww)
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int hh) || ww < 160 || hh < 120 || ww > 16384 || hh > 16384)
            {
                throw new FormatException($"Option --window needs a size such as 1280x720 (at least 160x120), not '{size}'.");
            }
            w.Width = ww;
            w.Height = hh;
        }
        if (x.ContainsKey("--fullscreen")) w.Fullscreen = true;
        if (x.TryGetValue("--vsync", out var vs))
        {
            w.VSync = vs switch { "on" => true, "off" => false, _ => throw new FormatException($"Option --vsync needs on or off, not '{vs}'.") };
        }
        if (x.TryGetValue("--fps", out var fps))
        {
            if (!int.TryParse(fps, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f < 0 || f > 1000)
                throw new FormatException($"Option --fps needs a whole number from 0 to 1000, not '{fps}'.");
            w.Fps = f;
        }
        if (x.TryGetValue("--render-scale", out var rs))
        {
            if (!float.TryParse(rs, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s >= 0.25f && s <= 4f))
                throw new FormatException($"Option --render-scale needs a number from 0.25 to 4, not '{rs}'.");
            w.RenderScale = s;
        }
        if (x.TryGetValue("--screenshot", out var shot))
        {
            if (string.IsNullOrWhiteSpace(shot)) throw new FormatException("Option --screenshot needs a file path.");
            w.ScreenshotPath = shot;
        }
        w.Bench = x.ContainsKey("--bench-window");
        if (x.TryGetValue("--bench-frames", out var bf))
        {
            if (!int.TryParse(bf, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 10 || n > 100000)
                throw new FormatException($"Option --bench-frames needs a whole number from 10 to 100000, not '{bf}'.");
            w.BenchFrames = n;
        }
        w.NoAudio = x.ContainsKey("--no-audio");
        return w;
    }
}
