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
    public string Title = "Longhaul";
}
