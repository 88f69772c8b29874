/*
 * Times repeated loads of two scenes in one headless host, counts the map's mesh renderers, then
 * measures allocation over a stretch of frames. All the steps share that host, so their order
 * matters: the autopilot setting is written only after the load timings and the renderer count,
 * which therefore run without it, and the scene is then loaded once more with the setting in
 * place.
 */
using System.Diagnostics;
using Longhaul.Engine;
using Longhaul.Game;

namespace Longhaul.Bench;

/// <summary>
/// The driving scene's world: how long building it takes headless (beside the proving ground, in
/// the same run), how many renderers the merge leaves in the map's sections, and the managed bytes
/// of a steady headless frame while the autopilot drives the bench route with traffic.
/// </summary>
public sealed class WorldSuite : IFigureSuite
{
    public string Name => "world";

    public void Run(FigureWriter output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-world-" + Guid.NewGuid().ToString("N"));
        // The host is declared inside the try, so it is disposed before the finally block deletes
        // the data directory it was given.
        try
        {
            using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 1 / 60.0, LogToConsole = false });
            double Build(string scene)
            {
                var times = new List<double>();
                for (int i = 0; i < 6; i++)
                {
                    var sw = Stopwatch.StartNew();
                    host.LoadScene(scene);
                    times.Add(sw.Elapsed.TotalMilliseconds);
                }
                // The first load also pays one-time costs such as JIT compilation, so it is
                // dropped; of the five left, sorted, index 5 / 2 = 2 is the median.
                times.RemoveAt(0);
                times.Sort();
                return times[times.Count / 2];
            }
            double main = Build("Main");
            double proving = Build("Proving Ground");
            output.Figure("world.build_main.median", main, "ms");
            output.Figure("world.build_proving_ground.median", proving, "ms");
            output.Figure("world.build_main_over_proving_ground", main / proving, "x");

            host.LoadScene("Main");
            var (batched, drawn) = host.Run(() =>
            {
                int b = 0, d = 0;
                foreach (var r in GameObject.Find("Map")!.GetComponentsInChildren<MeshRenderer>(true))
                {
                    // A merged renderer counts only as merged, whatever its other state; one that
                    // is disabled or has no mesh to draw, and is not merged, enters neither count.
                    if (r.IsStaticBatched) b++;
                    else if (r.Enabled && r.DrawnMesh is not null) d++;
                }
                return (b, d);
            });
            output.Figure("world.sections.renderers_merged", batched, "renderers");
            output.Figure("world.sections.renderers_drawn", drawn, "renderers");

            host.Context.Options.Settings["main.autopilot"] = "Toronto>Newfoundland";
            host.LoadScene("Main");
            // At 1/60 s a frame this runs ten simulated seconds first, keeping start-up
            // allocations out of the measured 600 frames.
            host.Step(600);
            // The counter covers the calling thread only, so allocations made on other threads are
            // not in the figure.
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.Step(600);
            output.Figure("world.headless_frame.managed_bytes", (GC.GetAllocatedBytesForCurrentThread() - a) / 600.0, "B/frame");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
