using Longhaul.Engine;

namespace Longhaul;

/// <summary>
/// The world's development views in the window: "--free-camera" flies over the driving scene,
/// "--map-picture PATH" writes an overview of the whole map, and the window bench on the driving
/// scene drives a fixed route with the autopilot.
/// </summary>
public static class WorldViews
{
    public const string FreeCamera = "--free-camera", MapPicture = "--map-picture", At = "--world-at";
    public const string DrivingScene = "Main";

    /// <summary>The route the bench drives: through towns, country, a tunnel and junctions.</summary>
    public const string BenchRoute = "Toronto>Newfoundland";

    /// <summary>Turns the options into the driving scene's settings; the picture is a screenshot of its overview.</summary>
    public static void Apply(CommandLine.Options o, HostOptions host, Engine.Raylib.WindowOptions w)
    {
        if (o.Extra.TryGetValue(MapPicture, out var path))
        {
            if (string.IsNullOrWhiteSpace(path)) throw new FormatException("Option --map-picture needs a file path.");
            o.Scene = DrivingScene;
            host.Settings["main.mapPicture"] = "1";
            w.ScreenshotPath = path;
            w.Frames ??= 4;
            return;
        }
        if (o.Extra.ContainsKey(FreeCamera)) host.Settings["main.freeCamera"] = "1";
        if (o.Extra.TryGetValue(At, out var at) && !string.IsNullOrWhiteSpace(at))
        {
            var parts = at.Split('@');
            host.Settings["main.at"] = parts[0];
            if (parts.Length > 1) host.Settings["main.hour"] = parts[1];
        }
        if (w.Bench && o.Scene == DrivingScene) host.Settings["main.autopilot"] = BenchRoute;
    }
}
