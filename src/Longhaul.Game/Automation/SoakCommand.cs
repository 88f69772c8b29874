using Longhaul.Engine;

namespace Longhaul.Game.Automation;

/// <summary>The executable's soak: a headless driving scene for a number of wall-clock minutes.</summary>
public static class SoakCommand
{
    /// <summary>Fixed frame of the soak: the vehicles' own physics step, one step a frame.</summary>
    public const double Frame = 0.02;

    public static SoakResult Run(HostOptions options, double minutes, Func<double> wallSeconds, Action<string> report, Action<Host>? attach = null)
    {
        options.FrameDelta = Frame;
        options.Deterministic = true;
        using var host = LonghaulGame.CreateHeadless(options);
        attach?.Invoke(host);
        return SoakRun.Run(host, new SoakOptions { WallMinutes = minutes, WallSeconds = wallSeconds, Report = report });
    }
}
