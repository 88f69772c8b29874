/*
 * Runs the sky and traffic figures, each on headless hosts with their own subfolders of one
 * temporary directory, and then the device rating, which needs no host here. The hosts are
 * disposed before their methods return, so the directory is deleted only once they are closed. The
 * traffic part is reached through a partial method whose body sits in another part of the class.
 */
using Longhaul.Engine;
using Longhaul.Game.Platform.DeviceRating;
using Longhaul.Game.Platform.Sky;

namespace Longhaul.Bench;

/// <summary>Figures of the platform layers: sky update, traffic frame, device rating.</summary>
public sealed partial class PlatformSuite : IFigureSuite
{
    public string Name => "platform";

    public void Run(FigureWriter output)
    {
        // The GUID gives each run a fresh directory, so data saved by an earlier run cannot affect
        // the figures.
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-platform-" + Guid.NewGuid().ToString("N"));
        try
        {
            SkyFigures(output, dir);
            TrafficFigures(output, dir);
            var score = DeviceBenchmark.Run("unknown");
            output.Figure("device rating total", score.TotalScore, "points");
            output.Figure("device rating cpu", score.CpuScore, "points");
            output.Figure("device rating time", score.Seconds * 1000.0, "ms");
            output.Figure("device rating float kernel", DeviceBenchmark.FloatKernel(0.2, default), "iterations/s");
            output.Figure("device rating integer kernel", DeviceBenchmark.IntegerKernel(0.2, default), "iterations/s");
            output.Figure("device rating sort kernel", DeviceBenchmark.SortKernel(0.2, default), "iterations/s");
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void SkyFigures(FigureWriter output, string dir)
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(dir, "sky"), LogToConsole = false });
        host.Run(() =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var sky = SkySystem.CreateSkyDome(null);
            sky.DayLengthInMinutes = 1f; // a fast day: the dome repaints often, the dearest case
        });
        host.Step(5);
        host.Run(() =>
        {
            var sky = GameObject.Find("Sky Dome")!.GetComponent<SkySystem>()!;
            float dt = 1f / 60f;
            double seconds = Measure.MedianSecondsBatched(() => sky.StepFrame(dt), batch: 200, batches: 41);
            // Measured while the day is still one minute long, though printed last; moving it
            // below the next assignment would change what the figure means.
            double bytes = Measure.BytesPerCall(() => sky.StepFrame(dt), 2000);
            output.Figure("sky update (fast day)", seconds * 1e6, "us/frame");
            sky.DayLengthInMinutes = 48f;
            seconds = Measure.MedianSecondsBatched(() => sky.StepFrame(dt), batch: 200, batches: 41);
            output.Figure("sky update", seconds * 1e6, "us/frame");
            // The day length stays at 48 minutes, so the difference from the figure before is the
            // cost of the dome alone.
            sky.DrawDome = false;
            seconds = Measure.MedianSecondsBatched(() => sky.StepFrame(dt), batch: 200, batches: 41);
            output.Figure("sky update without dome", seconds * 1e6, "us/frame");
            sky.DrawDome = true;
            output.Figure("sky update allocated", bytes, "bytes/frame");
        });
    }

    /// <summary>
    /// With no access modifier and a void result, this partial method may lack a body; the compiler
    /// would then drop the call and the traffic figures would vanish without an error.
    /// </summary>
    static partial void TrafficFiguresImpl(FigureWriter output, string dir);

    private static void TrafficFigures(FigureWriter output, string dir) => TrafficFiguresImpl(output, dir);
}
