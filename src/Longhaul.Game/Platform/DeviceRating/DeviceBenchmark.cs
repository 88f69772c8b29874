using System.Diagnostics;
using System.Numerics;

namespace Longhaul.Game.Platform.DeviceRating;

/// <summary>
/// A short measurement of this machine: three processor kernels (floating point, integer and memory,
/// sorting), each run for a slice of the budget, and a rating of the renderer by what it calls itself.
/// Runs on a worker thread; it touches no engine state.
/// </summary>
public static class DeviceBenchmark
{
    // Iterations per second of each kernel on the reference machine, a current server core (release build), which scores about 22.
    private const double FloatReference = 76_000_000;
    private const double IntegerReference = 35_000_000;
    private const double SortReference = 7_900;

    private static readonly string[] softwareRenderers =
    {
        "llvmpipe", "softpipe", "swiftshader", "software rasterizer", "swrast", "mesa offscreen", "gdi generic", "microsoft basic render",
    };

    /// <summary>Whether a renderer name is that of a software rasteriser.</summary>
    public static bool IsSoftwareRenderer(string? rendererName)
    {
        if (string.IsNullOrWhiteSpace(rendererName)) return false;
        foreach (var s in softwareRenderers)
        {
            if (rendererName.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>The renderer's part of the score: software rates weak, an unknown one takes the processor's.</summary>
    public static float RendererScore(string? rendererName, float cpuScore)
    {
        if (IsSoftwareRenderer(rendererName)) return 6f;
        if (string.IsNullOrWhiteSpace(rendererName) || string.Equals(rendererName, "unknown", StringComparison.OrdinalIgnoreCase)) return cpuScore;
        return 20f;
    }

    /// <summary>Combines the parts: the weaker part weighs more, and a software renderer caps the whole below "weak".</summary>
    public static float Total(float cpuScore, float rendererScore, bool software)
    {
        float lo = MathF.Min(cpuScore, rendererScore), hi = MathF.Max(cpuScore, rendererScore);
        float total = 0.65f * lo + 0.35f * hi;
        if (software) total = MathF.Min(total, 10f);
        return MathF.Round(Math.Clamp(total, 0f, 40f), 2);
    }

    /// <summary>Runs the kernels within the budget (seconds) and scores the result.</summary>
    public static DeviceScore Run(string? rendererName, double budgetSeconds = 0.6, CancellationToken cancel = default)
    {
        long start = Stopwatch.GetTimestamp();
        double slice = Math.Clamp(budgetSeconds, 0.03, 0.9) / 3.0;
        double f = FloatKernel(slice, cancel) / FloatReference;
        double i = IntegerKernel(slice, cancel) / IntegerReference;
        double s = SortKernel(slice, cancel) / SortReference;
        // Geometric mean: one very slow part drags the device down.
        double relative = Math.Cbrt(Math.Max(f, 1e-6) * Math.Max(i, 1e-6) * Math.Max(s, 1e-6));
        float cores = Math.Clamp(Environment.ProcessorCount, 1, 16);
        float cpu = (float)(20.0 * relative) + MathF.Log2(cores) * 0.5f - 1f;
        cpu = MathF.Round(Math.Clamp(cpu, 0f, 40f), 2);
        string name = string.IsNullOrWhiteSpace(rendererName) ? "unknown" : rendererName;
        bool software = IsSoftwareRenderer(name);
        float renderer = RendererScore(name, cpu);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return new DeviceScore(cpu, renderer, Total(cpu, renderer, software), name, software, seconds);
    }

    /// <summary>Transforms a small cloud of points by a changing matrix; iterations per second.</summary>
    internal static double FloatKernel(double seconds, CancellationToken cancel)
    {
        var points = new Vector4[64];
        for (int k = 0; k < points.Length; k++) points[k] = new Vector4(k, k * 0.5f, -k, 1);
        long iterations = 0;
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        float angle = 0;
        Vector4 acc = default;
        while (Stopwatch.GetTimestamp() < end && !cancel.IsCancellationRequested)
        {
            for (int rep = 0; rep < 64; rep++)
            {
                angle += 0.001f;
                var m = Matrix4x4.CreateRotationY(angle) * Matrix4x4.CreateTranslation(1, 2, 3);
                for (int k = 0; k < points.Length; k += 8) acc += Vector4.Transform(points[k], m);
                iterations++;
            }
        }
        GC.KeepAlive(acc);
        return iterations / seconds;
    }

    /// <summary>Hashes into a table larger than the first-level cache; iterations per second.</summary>
    internal static double IntegerKernel(double seconds, CancellationToken cancel)
    {
        var table = new int[1 << 18];
        uint x = 2463534242;
        long iterations = 0;
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end && !cancel.IsCancellationRequested)
        {
            for (int rep = 0; rep < 256; rep++)
            {
                for (int k = 0; k < 8; k++)
                {
                    x ^= x << 13;
                    x ^= x >> 17;
                    x ^= x << 5;
                    int slot = (int)(x & (table.Length - 1));
                    table[slot] = table[slot] * 31 + k;
                }
                iterations++;
            }
        }
        GC.KeepAlive(table);
        return iterations / seconds;
    }

    /// <summary>Sorts a shuffled array of 4096 numbers; sorts per second.</summary>
    internal static double SortKernel(double seconds, CancellationToken cancel)
    {
        var source = new int[4096];
        var work = new int[source.Length];
        uint x = 88172645;
        for (int k = 0; k < source.Length; k++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            source[k] = (int)x;
        }
        long iterations = 0;
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end && !cancel.IsCancellationRequested)
        {
            Array.Copy(source, work, source.Length);
            Array.Sort(work);
            iterations++;
        }
        return iterations / seconds;
    }
}
