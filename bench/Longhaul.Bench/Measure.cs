using System.Diagnostics;

namespace Longhaul.Bench;

/// <summary>Timing and allocation measurement shared by the figure suites.</summary>
public static class Measure
{
    /// <summary>Median seconds per call over repeated batches, after a warm-up.</summary>
    public static double MedianSeconds(Action action, int iterations = 200, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            samples[i] = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        }
        Array.Sort(samples);
        return samples[iterations / 2];
    }

    /// <summary>Median seconds per call for very short operations, timed in batches.</summary>
    public static double MedianSecondsBatched(Action action, int batch = 1000, int batches = 51)
    {
        for (int i = 0; i < batch * 5; i++) action();
        var samples = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) action();
            samples[b] = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency / batch;
        }
        Array.Sort(samples);
        return samples[batches / 2];
    }

    /// <summary>Managed bytes allocated on this thread per call, after a warm-up.</summary>
    public static double BytesPerCall(Action action, int iterations = 100)
    {
        for (int i = 0; i < 20; i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }
}
