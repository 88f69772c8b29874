using System.Runtime.InteropServices;

namespace Longhaul.Engine.Raylib;

/// <summary>glibc heap tuning for the drawing thread.</summary>
internal static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    /// <summary>
    /// Keeps freed native memory instead of returning it to the system at every free: the GL driver
    /// allocates and frees large blocks each draw call, and trimming them costs frames.
    /// </summary>
    public static bool RaiseTrimThreshold(int bytes = 256 * 1024 * 1024)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(M_TRIM_THRESHOLD, bytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
