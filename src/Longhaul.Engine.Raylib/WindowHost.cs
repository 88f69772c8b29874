using System.Diagnostics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// Runs the game in a real window: the frame loop paced by vsync or the frame-rate target, window
/// placement remembered between runs, fullscreen on F11 and Alt+Enter, screenshots on F12, pause and
/// mute while out of focus, and a clean quit when the window closes.
/// </summary>
public sealed class WindowHost : Host
{
    private readonly WindowOptions window;
    private readonly string dataDir;
    private WindowSettings settings;
    private RaylibRenderer? renderer;
    private RaylibAudio? audio;
    private RaylibInput? input;
    private FontCache? fonts;
    private RaylibUiPainter? painter;
    private bool open;
    private bool fullscreen;
    private bool rememberedFullscreen;
    private bool focused = true;
    private int appliedFps = int.MinValue;
    private bool vsyncOn;
    private int seenVSync;
    private bool seenRunInBackground;
    private bool cursorShown = true;
    private string? pendingShot;
    private bool quitAfterShot;
    private bool shotFailed;

    private PreparedWindow? prepared;

    /// <summary>A window opened before the engine exists, so the two can start at the same time.</summary>
    public sealed class PreparedWindow
    {
        public required WindowSettings Settings { get; init; }
        public bool Ready { get; init; }
        public bool VSync { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
        public string? SettingsWarning { get; init; }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Why no window can open here (no display to connect to), or null. Raylib cannot recover from
    /// a display it fails to open, so this is asked first.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        const string advice = "Run it on a desktop, under xvfb-run, or with --headless.";
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "No display to open the window on (DISPLAY is not set). " + advice;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"The display '{name}' cannot be opened. " + advice;
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib the check cannot be made; let the window try.
            return null;
        }
    }

    /// <summary>Closes a window opened with OpenWindow that no host took.</summary>
    public static void CloseWindow(PreparedWindow window)
    {
        if (window.Ready) Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>
    /// Opens the bare window on this thread (the one that draws from then on), with the saved
    /// settings. Raises the heap trim threshold first, before the GL driver allocates anything.
    /// </summary>
    public static PreparedWindow OpenWindow(WindowOptions window, string dataDirectory)
    {
        NativeHeap.RaiseTrimThreshold();
        string? warning = null;
        var settings = WindowSettings.Load(dataDirectory, m => warning = m);
        int w = window.Width ?? settings.Width, h = window.Height ?? settings.Height;
        bool vsync = (window.VSync ?? settings.VSync) && !window.Bench;
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("LONGHAUL_RAYLIB_LOG") == "1" ? TraceLogLevel.Warning : TraceLogLevel.Error);
        InitWindowWithoutOwnCapture(w, h, window.Title);
        return new PreparedWindow { Settings = settings, Ready = Raylib_cs.Raylib.IsWindowReady(), VSync = vsync, Width = w, Height = h, SettingsWarning = warning };
    }

    /// <summary>
    /// Opens the window while the working directory is an empty scratch folder that is removed again.
    /// The window library keeps the working directory it saw here for its own F12 capture; pointed at
    /// a folder that no longer exists, that copy is never written, and our own F12 screenshot in the
    /// data directory is the only one. Paths are absolute by now (the runner resolves them first).
    /// </summary>
    private static void InitWindowWithoutOwnCapture(int w, int h, string title)
    {
        string cwd = Directory.GetCurrentDirectory();
        string scratch = Path.Combine(Path.GetTempPath(), "longhaul-window-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        bool moved = false;
        try
        {
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a scratch folder the window still opens; only its own capture is not redirected.
        }
        try
        {
            Raylib_cs.Raylib.InitWindow(w, h, title);
        }
        finally
        {
            if (moved)
            {
                Directory.SetCurrentDirectory(cwd);
                try { Directory.Delete(scratch, true); } catch (IOException) { }
            }
        }
    }

    public WindowHost(HostOptions options, WindowOptions window, PreparedWindow? prepared = null) : base(options)
    {
        this.window = window;
        this.prepared = prepared;
        dataDir = options.ResolveDataDirectory();
        settings = prepared?.Settings ?? new WindowSettings();
    }

    /// <summary>Takes a window opened with OpenWindow before this host existed.</summary>
    public void Adopt(PreparedWindow window)
    {
        prepared = window;
        settings = window.Settings;
    }

    public RaylibRenderer? Renderer => renderer;

    public WindowSettings Settings => settings;

    /// <summary>Opens the window and the audio device and plugs the backends into the engine; false when no window opens.</summary>
    public bool Open()
    {
        using var _ = Context.Bind();
        var p = prepared ?? OpenWindow(window, dataDir);
        prepared = null;
        settings = p.Settings;
        if (p.SettingsWarning is not null) Context.Log.Warning(p.SettingsWarning);
        int w = p.Width, h = p.Height;
        bool vsync = p.VSync;
        if (!p.Ready)
        {
            Context.Log.Error("The window could not be opened (is there a display?).");
            return false;
        }
        open = true;
        // Escape belongs to the game (back buttons), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Context.Render.Quality.VSyncCount = vsync ? 1 : 0;
        vsyncOn = vsync;
        seenVSync = vsync ? 1 : 0;
        // Until the game puts its own setting into effect.
        Context.App.RunInBackground = !settings.PauseOnFocusLoss;
        seenRunInBackground = Context.App.RunInBackground;
        PlaceWindow(w, h);
        // The command line's choice is for this run; only the player's own toggles are remembered.
        rememberedFullscreen = settings.Fullscreen;
        if (window.Fullscreen ?? settings.Fullscreen) SetFullscreen(true);

        renderer = new RaylibRenderer(Context);
        Context.Render.Backend = renderer;
        fonts = new FontCache(StartNote.Begin(dataDir, settings.Font, Context.Log), Context.Log);
        Context.Ui.TextMeasurer = fonts;
        painter = new RaylibUiPainter(renderer, fonts);
        renderer.Ui = painter;
        input = new RaylibInput(Context.Log);
        Context.Input.Source = input;
        audio = new RaylibAudio(Context.Log, !window.NoAudio);
        Context.Audio.Backend = audio;
        if (window.Fps.HasValue) Context.App.TargetFrameRate = window.Fps.Value;
        var screen = Context.ScreenInfo;
        int mon = Raylib_cs.Raylib.GetCurrentMonitor();
        screen.NativeWidth = Math.Max(1, Raylib_cs.Raylib.GetMonitorWidth(mon));
        screen.NativeHeight = Math.Max(1, Raylib_cs.Raylib.GetMonitorHeight(mon));
        UpdateScreenSize();
        return true;
    }

    private void PlaceWindow(int w, int h)
    {
        int count = Raylib_cs.Raylib.GetMonitorCount();
        Span<(int, int, int, int)> monitors = stackalloc (int, int, int, int)[Math.Clamp(count, 0, 8)];
        for (int i = 0; i < monitors.Length; i++)
        {
            var p = Raylib_cs.Raylib.GetMonitorPosition(i);
            monitors[i] = ((int)p.X, (int)p.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i));
        }
        var wanted = new WindowSettings { Width = w, Height = h, X = window.Width.HasValue ? null : settings.X, Y = window.Width.HasValue ? null : settings.Y };
        if (monitors.Length == 0 || wanted.FitsOn(monitors))
        {
            if (wanted.X.HasValue && wanted.Y.HasValue) Raylib_cs.Raylib.SetWindowPosition(wanted.X.Value, wanted.Y.Value);
            return;
        }
        // The saved place no longer fits (monitor gone or smaller): centre a window that fits the first one.
        var (mx, my, mw, mh) = monitors[0];
        int nw = Math.Min(w, Math.Max(320, mw * 4 / 5)), nh = Math.Min(h, Math.Max(240, mh * 4 / 5));
        if (window.Width.HasValue) { nw = w; nh = h; }
        Context.Log.Info($"The saved window place does not fit the monitors; opening {nw}x{nh} centred.");
        Raylib_cs.Raylib.SetWindowSize(nw, nh);
        Raylib_cs.Raylib.SetWindowPosition(mx + (mw - nw) / 2, my + (mh - nh) / 2);
    }

    private void SetFullscreen(bool on)
    {
        if (on == fullscreen) return;
        if (!on)
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            fullscreen = false;
        }
        else
        {
            // Remember the windowed place first: that is what the next run restores.
            RememberWindowedPlace();
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            fullscreen = true;
        }
        Context.ScreenInfo.FullScreen = fullscreen;
        Context.Log.Info(fullscreen ? "Fullscreen on." : "Fullscreen off.");
    }

    private void RememberWindowedPlace()
    {
        if (fullscreen || !open) return;
        settings.Width = Raylib_cs.Raylib.GetScreenWidth();
        settings.Height = Raylib_cs.Raylib.GetScreenHeight();
        var p = Raylib_cs.Raylib.GetWindowPosition();
        settings.X = (int)p.X;
        settings.Y = (int)p.Y;
    }

    private void UpdateScreenSize()
    {
        var screen = Context.ScreenInfo;
        int w = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth()), h = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        if (w == screen.WindowWidth && h == screen.WindowHeight) return;
        // The screen state keeps the view at the window size over the render-scale divisor.
        screen.SetWindowSize(w, h);
    }

    /// <summary>Runs code with this host's context bound.</summary>
    public T Run<T>(Func<T> action)
    {
        using var _ = Context.Bind();
        return action();
    }

    /// <summary>Loads the first scene now.</summary>
    public void LoadScene(string name)
    {
        using var _ = Context.Bind();
        Context.Scenes.LoadSceneNow(name);
    }

    /// <summary>Runs frames until the window closes, the game quits, or the run's frame or time budget ends.</summary>
    /// <returns>0, or 1 when the screenshot the run was for could not be written.</returns>
    public int RunLoop()
    {
        if (!open) return 1;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        bool firstShown = false;
        double loadAskedAt = -1;
        bool loadShown = false;
        int target = window.Frames ?? -1;
        double seconds = window.Seconds ?? -1;
        if (window.ScreenshotPath is not null && target < 0 && seconds < 0) target = 30;
        var bench = window.Bench ? new WindowBench(window.BenchFrames) : null;
        if (bench is not null && target < 0) target = WindowBench.WarmUpFrames + window.BenchFrames;
        renderer!.BeforePresent = CaptureIfAsked;

        while (!Raylib_cs.Raylib.WindowShouldClose() && !QuitRequested)
        {
            input?.CollectTaps();
            HandleWindowKeys();
            HandleFocus();
            FollowGameSettings();

            bool lastFrame = (target >= 0 && frame + 1 >= target) || (seconds >= 0 && clock.Elapsed.TotalSeconds >= seconds);
            if (lastFrame && window.ScreenshotPath is not null)
            {
                pendingShot = window.ScreenshotPath;
                quitAfterShot = true;
            }

            double now = clock.Elapsed.TotalSeconds;
            double dt = now - last;
            last = now;
            bench?.BeforeFrame(frame - (target - window.BenchFrames));
            var sceneBefore = Context.Scenes.ActiveScene;
            bool loadingBefore = Context.Scenes.IsLoadingAsync;
            // While paused by a focus loss the frame passes no time but still draws the notice.
            Frame(dt);
            bench?.AfterFrame(dt, SimulationSeconds, renderer);
            // What the frame changed (a settings panel, the cursor) takes effect before the next one.
            FollowGameSettings();
            if (FocusPaused) Thread.Sleep(50);

            // A background load asked for in this frame counts from the frame's start; its scene's
            // first frame is the one that shows it.
            // The frame that swaps the scene in still drew the old one: the next frame is the new one's first.
            if (!loadingBefore && Context.Scenes.IsLoadingAsync) loadAskedAt = now;
            if (loadShown)
            {
                Context.Log.Info($"Scene '{Context.Scenes.ActiveScene.Name}': first frame presented {clock.Elapsed.TotalSeconds - loadAskedAt:0.000} s after its load was asked for.");
                loadShown = false;
                loadAskedAt = -1;
            }
            else if (loadAskedAt >= 0 && !ReferenceEquals(sceneBefore, Context.Scenes.ActiveScene)) loadShown = true;
            if (!firstShown)
            {
                firstShown = true;
                var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                double sinceStart = (DateTime.UtcNow - start).TotalSeconds;
                Context.Log.Info($"First frame presented {sinceStart:0.000} s after the process started.");
                StartNote.Reached(dataDir);
            }
            frame++;
            if (quitAfterShot && pendingShot is null) break;
            if (lastFrame && window.ScreenshotPath is null) break;
        }
        if (bench is not null && frame >= target) bench.Print(Context.ScreenInfo);
        return shotFailed ? 1 : 0;
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input is null) return;
        if (input.Pressed(KeyboardKey.F11) || (alt && input.Pressed(KeyboardKey.Enter)))
        {
            SetFullscreen(!fullscreen);
            rememberedFullscreen = fullscreen;
        }
        if (input.Pressed(KeyboardKey.F12))
        {
            pendingShot = Path.Combine(dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        }
    }

    private void HandleFocus()
    {
        bool now = Raylib_cs.Raylib.IsWindowFocused();
        if (now == focused) return;
        focused = now;
        if (input is not null) input.Focused = now;
        SetFocus(now);
        if (audio is not null) audio.Mixer.Muted = FocusPaused;
    }

    /// <summary>
    /// Puts the game's window settings into effect as soon as they change: window mode, vsync, frame
    /// cap and the cursor. A value given on the command line holds for the run.
    /// </summary>
    private void FollowGameSettings()
    {
        ApplyFrameRate();
        UpdateScreenSize();
        if (Context.ScreenInfo.FullScreen != fullscreen)
        {
            // The game's own setting (Screen.fullScreen) is the player's choice.
            SetFullscreen(Context.ScreenInfo.FullScreen);
            rememberedFullscreen = fullscreen;
        }
        bool background = Context.App.RunInBackground;
        if (background != seenRunInBackground)
        {
            seenRunInBackground = background;
            Context.Log.Info(background ? "Pause on focus loss switched off." : "Pause on focus loss switched on.");
        }
        int vs = Context.Render.Quality.VSyncCount;
        if (vs != seenVSync)
        {
            seenVSync = vs;
            settings.VSync = vs > 0;
            if (!window.Bench && window.VSync is null) SetVSync(vs > 0);
        }
        bool show = Context.Input.Cursor.Visible || !focused;
        if (show != cursorShown)
        {
            cursorShown = show;
            if (show) Raylib_cs.Raylib.ShowCursor();
            else Raylib_cs.Raylib.HideCursor();
        }
    }

    private void SetVSync(bool on)
    {
        if (on == vsyncOn) return;
        vsyncOn = on;
        if (on) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Context.Log.Info(on ? "Vertical sync switched on." : "Vertical sync switched off.");
    }

    private void ApplyFrameRate()
    {
        int fps = window.Bench ? 0 : window.Fps ?? Context.App.TargetFrameRate;
        if (fps == appliedFps) return;
        appliedFps = fps;
        Raylib_cs.Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    private void CaptureIfAsked()
    {
        if (pendingShot is null) return;
        string path = pendingShot;
        pendingShot = null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib_cs.Raylib.LoadImageFromScreen();
            bool ok = Raylib_cs.Raylib.ExportImage(img, path);
            Raylib_cs.Raylib.UnloadImage(img);
            if (ok) Context.Log.Info($"Screenshot saved to {path}.");
            else ShotFailed(path, "the image could not be saved there");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShotFailed(path, e.Message);
        }
    }

    private void ShotFailed(string path, string reason)
    {
        // The run's own screenshot is what it was started for: its failure is the run's.
        if (quitAfterShot)
        {
            shotFailed = true;
            Context.Log.Error($"The screenshot could not be written to {path}: {reason}.");
        }
        else
        {
            Context.Log.Warning($"The screenshot could not be written to {path}: {reason}.");
        }
    }

    public override void Dispose()
    {
        if (open)
        {
            RememberWindowedPlace();
            settings.Fullscreen = rememberedFullscreen;
            settings.PauseOnFocusLoss = !Context.App.RunInBackground;
            settings.Save(dataDir, Context.Log);
        }
        // Quit callbacks and stores first, while the window and GL still exist for anything they draw.
        base.Dispose();
        if (open)
        {
            painter?.Dispose();
            renderer?.Dispose();
            audio?.Dispose();
            Raylib_cs.Raylib.CloseWindow();
            open = false;
        }
    }
}
