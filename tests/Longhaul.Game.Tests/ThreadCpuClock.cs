using System.Runtime.InteropServices;

namespace Longhaul.Game.Tests;

/// <summary>
/// CPU seconds the calling thread has used: unlike wall time, it does not grow while the thread waits
/// for a core on a loaded machine, so a budget judged by it holds beside other work.
/// </summary>
internal static class ThreadCpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        const int threadClock = 3;
        if (ClockGetTime(threadClock, out var t) != 0) throw new InvalidOperationException("The thread's CPU clock cannot be read.");
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}
