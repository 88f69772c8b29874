namespace Longhaul.Engine.Raylib;

/// <summary>How the window host runs, from the command line.</summary>
public sealed class WindowOptions
{
    public int? Width, Height;
    public bool? Fullscreen;
    public bool? VSync;
    public int? Fps;
    public bool NoAudio;
    /// <summary>Write a PNG of the window here when the run ends (after Frames or Seconds), then quit.</summary>
    public string? ScreenshotPath;
    public int? Frames;
    public double? Seconds;
    /// <summary>Print frame-time figures over 600 frames, then quit.</summary>
    public bool Bench;
    public int BenchFrames = 600;
    /// <summary>Divisor of the window size for the 3D view (1 = window size, 1.5 = two thirds, 2 = half).</summary>
    public float RenderScale = 1f;
    public string Title = "Longhaul";
}
