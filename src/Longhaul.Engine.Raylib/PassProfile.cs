using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// Per-pass times for tuning. LONGHAUL_PASS_PROFILE=1: each pass ends with glFinish, so the figures
/// add up to the frame but the frame itself runs slower than without. LONGHAUL_PASS_PROFILE=thread:
/// nothing waits, and each pass reports the drawing thread's own CPU time (what it costs the one
/// thread that binds, shades vertices and runs the game). Off, it costs a branch.
/// </summary>
internal sealed class PassProfile
{
    private static readonly string? Mode = Environment.GetEnvironmentVariable("LONGHAUL_PASS_PROFILE");
    public static readonly bool On = Mode is "1" or "thread";
    private static readonly bool ThreadOnly = Mode == "thread";

    public const int Shadow = 0, Main = 1, Projector = 2, Picture = 3, Blit = 4, Ui = 5, Present = 6, Count = 7;
    private static readonly string[] names = { "shadow", "main", "projector", "picture", "blit", "ui", "present" };
    // The counters are the window's: one profile per renderer.
    private readonly double[] sum = new double[Count];
    private readonly long[] vertices = new long[Count];
    private readonly double[] cpu = new double[Count];
    private double cpuMark;

    /// <summary>CPU time of the whole process (the software rasteriser's threads included), or of the drawing thread alone.</summary>
    private static double Cpu() => ThreadOnly ? CpuClock.Thread() : CpuClock.Process();

    private int frames;
    private long mark;
    public int Current { get; private set; } = -1;

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    public void Begin(int pass)
    {
        if (!On) return;
        if (!ThreadOnly)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            glFinish();
        }
        mark = Stopwatch.GetTimestamp();
        cpuMark = Cpu();
        Current = pass;
    }

    public void End(int pass)
    {
        if (!On) return;
        if (!ThreadOnly)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            glFinish();
        }
        sum[pass] += (Stopwatch.GetTimestamp() - mark) / (double)Stopwatch.Frequency;
        cpu[pass] += Cpu() - cpuMark;
        Current = -1;
    }

    public void Vertices(int count)
    {
        if (On && Current >= 0) vertices[Current] += count;
    }

    public void EndFrame()
    {
        if (!On || ++frames % 300 != 0) return;
        var sb = new System.Text.StringBuilder(ThreadOnly ? "passes (ms, drawing thread cpu ms, vertices per frame):" : "passes (ms, process cpu ms, vertices per frame):");
        for (int i = 0; i < Count; i++)
        {
            sb.Append(System.FormattableString.Invariant($" {names[i]} {sum[i] * 1000 / 300:0.00} ({cpu[i] * 1000 / 300:0.0} cpu, {vertices[i] / 300})"));
            sum[i] = 0;
            cpu[i] = 0;
            vertices[i] = 0;
        }
        Console.Error.WriteLine(sb.ToString());
    }
}
