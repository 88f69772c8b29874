using System.Diagnostics;
using Longhaul.Engine;
using Longhaul.Game;

namespace Longhaul.Bench;

/// <summary>
/// Building and starting the driving scene to its first headless frame: the first load of a fresh
/// process (cold: the code is compiled as it runs), the second in the same process and context (warm),
/// and the median of five more; then the process's resident memory. Run it in fresh processes to
/// compare start-up settings (e.g. DOTNET_TieredPGO=0 against the default, alternately).
/// </summary>
public sealed class LoadSuite : IFigureSuite
{
    public string Name => "load";

    public void Run(FigureWriter output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            var t0 = Stopwatch.GetTimestamp();
            using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 1 / 60.0, LogToConsole = false });
            output.Figure("load.host_created", Ms(t0), "ms");
            double build = 0, step = 0;
            double Once()
            {
                long s = Stopwatch.GetTimestamp();
                host.LoadScene("Main");
                build = Ms(s);
                long f = Stopwatch.GetTimestamp();
                host.Step(1);
                step = Ms(f);
                return Ms(s);
            }
            output.Figure("load.main_first_frame.cold", Once(), "ms");
            output.Figure("load.main_build.cold", build, "ms");
            output.Figure("load.main_first_step.cold", step, "ms");
            output.Figure("load.main_managed_heap.cold", GC.GetTotalMemory(true) / 1048576.0, "MB");
            output.Figure("load.main_resident_memory.cold", ResidentMb(), "MB");
            output.Figure("load.main_first_frame.warm", Once(), "ms");
            output.Figure("load.main_build.warm", build, "ms");
            output.Figure("load.main_first_step.warm", step, "ms");
            var times = new List<double>();
            for (int i = 0; i < 5; i++) times.Add(Once());
            times.Sort();
            output.Figure("load.main_first_frame.warm_median", times[times.Count / 2], "ms");
            output.Figure("load.resident_memory", ResidentMb(), "MB");

            // "Play" on the menu: the driving scene built in the background a step per frame, to its first frame.
            host.LoadScene("Welcome");
            host.Step(5);
            long p0 = Stopwatch.GetTimestamp();
            var op = host.Run(() => SceneManager.LoadSceneAsync("Main"));
            int frames = 0, moves = 0;
            float last = -1f;
            while (!op.IsDone && frames < 10000)
            {
                host.Step(1);
                frames++;
                if (op.Progress != last) moves++;
                last = op.Progress;
            }
            host.Step(1);
            output.Figure("load.play_to_main_first_frame", Ms(p0), "ms");
            output.Figure("load.play_to_main.frames", frames + 1, "frames");
            output.Figure("load.play_to_main.progress_moves", moves, "moves");
            output.Figure("load.managed_heap", GC.GetTotalMemory(true) / 1048576.0, "MB");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double Ms(long since) => (Stopwatch.GetTimestamp() - since) * 1e3 / Stopwatch.Frequency;

    internal static double ResidentMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
