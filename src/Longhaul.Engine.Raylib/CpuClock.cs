using System.Runtime.InteropServices;

namespace Longhaul.Engine.Raylib;

/// <summary>CPU time from the C library's clocks, for the window's figures; 0 where the call is missing.</summary>
internal static class CpuClock
{
    private const int ProcessClock = 2, ThreadClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Seconds of CPU the calling thread has used.</summary>
    public static double Thread() => Read(ThreadClock);

    /// <summary>Seconds of CPU the whole process has used (every thread, the driver's included).</summary>
    public static double Process() => Read(ProcessClock);

    private static double Read(int clock)
    {
        try
        {
            return ClockGetTime(clock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
