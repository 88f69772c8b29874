namespace Longhaul.Engine;

/// <summary>Window and render size of one context; the window host keeps it current.</summary>
public sealed class ScreenState
{
    internal ScreenState(EngineContext ctx)
    {
        if (ctx.Options.RenderScale is { } scale)
        {
            RenderScaleForThisRun = scale;
            RenderScale = scale;
        }
        FollowWindow();
    }

    /// <summary>
    /// The divisor the 3D view is drawn at: the window size divided by it. The command line's choice
    /// when it made one, else 1 until the game sets its saved value.
    /// </summary>
    public float RenderScale { get; private set; } = 1f;

    /// <summary>A divisor chosen for this run only (the command line's): it wins over a saved one.</summary>
    public float? RenderScaleForThisRun { get; }

    /// <summary>Size of the 3D view in pixels (the render resolution).</summary>
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;

    /// <summary>Size of the window in pixels; the UI is laid out at this size.</summary>
    public int WindowWidth { get; set; } = 1920;
    public int WindowHeight { get; set; } = 1080;

    public bool FullScreen { get; set; }
    public float Dpi { get; set; } = 96f;
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Native size of the display, what the game stores on first launch.</summary>
    public int NativeWidth { get; set; } = 1920;
    public int NativeHeight { get; set; } = 1080;

    /// <summary>Set by SetResolution; the renderer draws the 3D view at this size and scales it up.</summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>Draws the 3D view at the window size divided by <paramref name="divisor"/> from now on.</summary>
    internal void SetRenderScale(float divisor)
    {
        if (!(divisor >= 0.25f && divisor <= 4f)) throw new ArgumentOutOfRangeException(nameof(divisor), divisor, "A render scale is a divisor from 0.25 to 4.");
        RequestedResolution = null;
        RenderScale = divisor;
        FollowWindow();
    }

    internal void SetResolution(int width, int height, bool fullscreen)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        RequestedResolution = (width, height);
        Width = width;
        Height = height;
        FullScreen = fullscreen;
    }

    /// <summary>The window host reports a new window size; without a render-scale request the view follows it.</summary>
    public void SetWindowSize(int width, int height)
    {
        WindowWidth = width;
        WindowHeight = height;
        if (RequestedResolution is null) FollowWindow();
    }

    private void FollowWindow()
    {
        Width = Math.Max(1, (int)MathF.Round(WindowWidth / RenderScale));
        Height = Math.Max(1, (int)MathF.Round(WindowHeight / RenderScale));
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Screen facade.</summary>
public static class Screen
{
    private static ScreenState S => EngineContext.Current.ScreenInfo;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    public static float Dpi => S.Dpi;
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static (int Width, int Height) CurrentResolution => (S.NativeWidth, S.NativeHeight);

    public static void SetResolution(int width, int height, bool fullscreen) => S.SetResolution(width, height, fullscreen);

    /// <summary>The divisor of the window size the 3D view is drawn at.</summary>
    public static float RenderScale => S.RenderScale;

    /// <summary>The command line's divisor for this run, or null.</summary>
    public static float? RenderScaleForThisRun => S.RenderScaleForThisRun;

    /// <summary>Draws the 3D view at the window size divided by a divisor (1 full, 1.5 two thirds, 2 half).</summary>
    public static void SetRenderScale(float divisor) => S.SetRenderScale(divisor);
}
