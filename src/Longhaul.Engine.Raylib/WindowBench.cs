using System.Globalization;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// The window's frame-time figures (--bench-window): frame times, managed bytes, draw calls and the
/// renderer's pass times over the measured frames, which follow <see cref="WarmUpFrames"/> frames of
/// start-up work.
/// </summary>
internal sealed class WindowBench
{
    /// <summary>Frames before the measured ones; LONGHAUL_BENCH_WARMUP sets more (the runtime recompiles hot code over the first few hundred).</summary>
    public static readonly int WarmUpFrames =
        int.TryParse(Environment.GetEnvironmentVariable("LONGHAUL_BENCH_WARMUP"), out int w) && w > 0 ? w : 120;

    private const int OpeningFrames = 60;
    private int firstDrawn0, firstDrawn1, madeWhileDrawing0, madeWhileDrawing1;
    private long drawingBytes0, drawingBytes1;

    private readonly double[] samples, simulation;
    private int index = -1;
    private long bytes0, bytes, largest;
    private int allocating;
    private double ui, present, scene;
    private double threadCpu0, threadCpu1, processCpu0, processCpu1;
    private int drawCalls, triangles;

    public WindowBench(int frames)
    {
        samples = new double[frames];
        simulation = new double[frames];
    }

    /// <summary>Before a frame; <paramref name="measured"/> is its index among the measured frames (negative while warming up).</summary>
    public void BeforeFrame(int measured)
    {
        index = measured;
        if (index == 0) { threadCpu0 = CpuClock.Thread(); processCpu0 = CpuClock.Process(); }
        if (index == samples.Length - 1) { threadCpu1 = CpuClock.Thread(); processCpu1 = CpuClock.Process(); }
        bytes0 = GC.GetAllocatedBytesForCurrentThread();
    }

    public void AfterFrame(double dt, double simulationSeconds, RaylibRenderer renderer)
    {
        long b = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // What is in view at the start is drawn first in the opening frames; what comes into view
        // later is counted from then on, warm-up included (it is a count, not a time).
        if (index == Math.Min(-1, OpeningFrames - WarmUpFrames))
        {
            firstDrawn0 = renderer.MeshesFirstDrawn;
            madeWhileDrawing0 = renderer.MeshesMadeWhileDrawing;
        }
        if (index == -1) drawingBytes0 = renderer.DrawingBytes;
        if (index < 0 || index >= samples.Length) return;
        samples[index] = dt;
        simulation[index] = simulationSeconds;
        firstDrawn1 = renderer.MeshesFirstDrawn;
        madeWhileDrawing1 = renderer.MeshesMadeWhileDrawing;
        drawingBytes1 = renderer.DrawingBytes;
        bytes += b;
        if (b > 0) allocating++;
        largest = Math.Max(largest, b);
        drawCalls = renderer.DrawCalls;
        triangles = renderer.Triangles;
        ui += renderer.UiSeconds;
        present += renderer.PresentSeconds;
        scene += renderer.SceneSeconds;
    }

    public void Print(ScreenState screen)
    {
        var inv = CultureInfo.InvariantCulture;
        var s = (double[])samples.Clone();
        Array.Sort(s);
        double median = s[s.Length / 2];
        double p99 = s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)];
        Console.WriteLine(string.Format(inv, "bench-window: {0} frames at {1}x{2}, 3D at {3}x{4}", s.Length,
            screen.WindowWidth, screen.WindowHeight, screen.Width, screen.Height));
        Console.WriteLine(string.Format(inv, "frame time median: {0:0.00} ms", median * 1000));
        Console.WriteLine(string.Format(inv, "frame time p99: {0:0.00} ms", p99 * 1000));
        Console.WriteLine(string.Format(inv, "fps median: {0:0.0}", 1.0 / median));
        var sim = (double[])simulation.Clone();
        Array.Sort(sim);
        // Logic, physics, animation and sound: what the frame costs before and after drawing.
        Console.WriteLine(string.Format(inv, "simulation median: {0:0.00} ms, p99: {1:0.00} ms",
            sim[sim.Length / 2] * 1000, sim[Math.Min(sim.Length - 1, (int)Math.Ceiling(sim.Length * 0.99) - 1)] * 1000));
        Console.WriteLine(string.Format(inv, "draw calls: {0}, triangles: {1}", drawCalls, triangles));
        Console.WriteLine(string.Format(inv, "managed bytes per frame: {0:0.0}", bytes / (double)s.Length));
        // Tells a one-off (a vehicle's first showing) from garbage made every frame.
        Console.WriteLine(string.Format(inv, "frames that allocated: {0} of {1}, the most {2} bytes", allocating, s.Length, largest));
        // Whether anything came into view for the first time after the opening frames, and whether the
        // renderer first met it only then (which allocates in that frame).
        Console.WriteLine(string.Format(inv, "meshes first drawn after the opening frames: {0}, first met while drawing: {1}",
            firstDrawn1 - firstDrawn0, madeWhileDrawing1 - madeWhileDrawing0));
        Console.WriteLine(string.Format(inv, "managed bytes drawing: {0}", drawingBytes1 - drawingBytes0));
        Console.WriteLine(string.Format(inv, "3D: {2:0.00} ms, ui drawing: {0:0.00} ms, present: {1:0.00} ms (means)", ui * 1000 / s.Length, present * 1000 / s.Length, scene * 1000 / s.Length));
        // CPU time is steadier than wall time on a shared machine: the drawing thread's share is the
        // serial work, the whole process's includes the software rasteriser's threads.
        int spans = Math.Max(1, s.Length - 1);
        Console.WriteLine(string.Format(inv, "cpu per frame: drawing thread {0:0.00} ms, whole process {1:0.00} ms",
            (threadCpu1 - threadCpu0) * 1000 / spans, (processCpu1 - processCpu0) * 1000 / spans));
        Console.WriteLine(string.Format(inv, "resident memory: {0:0} MB, managed heap {1:0} MB", ResidentBytes() / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
    }

    /// <summary>VmRSS of this process from /proc (0 where there is none).</summary>
    internal static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
