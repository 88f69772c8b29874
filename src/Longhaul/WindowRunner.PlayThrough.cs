using Longhaul.Engine;
using Longhaul.Engine.Raylib;
using Longhaul.Game;
using Longhaul.Game.Automation;

namespace Longhaul;

public static partial class WindowRunner
{
    public const string PlayThroughOption = "--play-through";

    /// <summary>
    /// Plays the whole game once in the window on a fresh save kept in DIR, with a picture of each stage
    /// written there ("03-driving-scene.png"); 0 when every stage came about, 1 with the reason when one did not.
    /// </summary>
    public static int RunPlayThrough(CommandLine.Options options, string dir)
    {
        string full;
        string save;
        try
        {
            full = Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            // The player's own save is never played on: a new folder beside the pictures each run.
            save = Path.Combine(full, "save");
            for (int n = 2; Directory.Exists(save); n++) save = Path.Combine(full, "save-" + n);
            Directory.CreateDirectory(save);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The play-through cannot write to '{dir}': {e.Message}");
            return 2;
        }
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        var w = ToWindowOptions(options);
        w.ScreenshotPath = null;
        w.Bench = false;
        var hostOptions = CommandLine.ToHostOptions(options);
        hostOptions.DataDirectory = save;
        hostOptions.FrameDelta = 0.02;
        using var signals = new CommandLine.QuitOnSignals();
        var play = new WindowPlay(hostOptions, w, full);
        try
        {
            play.Start();
            signals.Attach(play.Host);
            var run = new PlayThrough(play);
            try
            {
                run.Run();
            }
            finally
            {
                foreach (var line in run.Notes) Console.WriteLine(line);
            }
            Console.WriteLine($"The play-through came through all {PlayThrough.StageNames.Length} stages in {run.GameSeconds:0} s of game time " +
                              $"({run.DriveGameSeconds:0} s on the road); the pictures are in {full}.");
            return play.ShotFailures == 0 ? 0 : 1;
        }
        catch (PlayThroughFailed f)
        {
            Console.Error.WriteLine($"The play-through failed at the stage \"{f.Stage}\": {f.Message}");
            return 1;
        }
        finally
        {
            play.Dispose();
        }
    }

    /// <summary>The window as the play-through's host: scripted pointer and keys, a picture per stage.</summary>
    private sealed class WindowPlay(HostOptions hostOptions, WindowOptions window, string dir) : PlayThroughHost, IDisposable
    {
        /// <summary>
        /// Frames between pictures drawn: the script steps game time far faster than the window draws, so
        /// the menus show every few frames and the drives every three seconds of game time.
        /// </summary>
        private const int DrawEvery = 8, QuickDrawEvery = 150;

        private WindowHost? host;
        private string? pendingShot;
        private int frame;

        public int ShotFailures { get; private set; }

        public override Host Host => host ?? throw new InvalidOperationException("The window is not open.");

        public void Start(bool loadScene = true)
        {
            // A window opened right after the last one closed is now and then refused by a busy display: try again.
            var prepared = WindowHost.OpenWindow(window, hostOptions.DataDirectory!);
            for (int attempt = 1; !prepared.Ready && attempt <= 3; attempt++)
            {
                Console.Error.WriteLine($"The window did not open (attempt {attempt}); trying again.");
                Thread.Sleep(500 * attempt);
                prepared = WindowHost.OpenWindow(window, hostOptions.DataDirectory!);
            }
            var h = new WindowHost(hostOptions, window);
            host = h;
            h.Run(() =>
            {
                LonghaulGame.Register(h.Context);
                return 0;
            });
            h.Adopt(prepared);
            if (!h.Open()) throw new PlayThroughFailed("the window did not open");
            // The script is the player: the window's own mouse and keys are not read.
            h.Context.Input.Source = h.Context.Input.Scripted;
            h.Renderer!.BeforePresent = Capture;
            if (!loadScene) return;
            h.Run(() =>
            {
                h.Context.Scenes.LoadSceneNow(LonghaulGame.DefaultScene(h.Context));
                return 0;
            });
        }

        public override void Frame()
        {
            var h = (WindowHost)Host;
            if (h.QuitRequested || Raylib_cs.Raylib.WindowShouldClose()) throw new PlayThroughFailed("the window was closed");
            frame++;
            var backend = h.Context.Render.Backend;
            bool draw = frame % (Quick ? QuickDrawEvery : DrawEvery) == 0;
            if (!draw) h.Context.Render.Backend = null;
            try
            {
                h.Frame(FrameDelta);
            }
            finally
            {
                h.Context.Render.Backend = backend;
            }
        }

        public override void Stage(int number, string name)
        {
            string path = Path.Combine(dir, $"{number:00}-{name}.png");
            pendingShot = path;
            // This frame is drawn whatever the count.
            frame = -1;
            Frame();
            Console.WriteLine($"Stage {number} \"{name}\" reached; picture {path}.");
        }

        public override void Restart()
        {
            host?.Dispose();
            host = null;
            // The script reads the saved game as the new start finds it, then opens the menu itself.
            Start(loadScene: false);
        }

        private void Capture()
        {
            if (pendingShot is null) return;
            string path = pendingShot;
            pendingShot = null;
            var img = Raylib_cs.Raylib.LoadImageFromScreen();
            bool ok = Raylib_cs.Raylib.ExportImage(img, path);
            Raylib_cs.Raylib.UnloadImage(img);
            if (ok) return;
            ShotFailures++;
            Console.Error.WriteLine($"The picture could not be written to {path}.");
        }

        public void Dispose()
        {
            host?.Dispose();
            host = null;
        }
    }
}
