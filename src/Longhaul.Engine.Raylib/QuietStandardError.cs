using System.Runtime.InteropServices;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// Runs native start-up code with the process's standard error pointed at /dev/null. Without a sound
/// card the sound library prints dozens of "ALSA lib ... cannot find card" lines while it looks for a
/// device; the game says the one thing that matters itself ("No audio device could be opened").
/// </summary>
internal static class QuietStandardError
{
    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    public static void While(Action action)
    {
        int saved = -1, devNull = -1;
        try
        {
            Console.Error.Flush();
            const int writeOnly = 1;
            devNull = open("/dev/null", writeOnly);
            if (devNull >= 0) saved = dup(2);
            if (saved >= 0 && dup2(devNull, 2) < 0)
            {
                close(saved);
                saved = -1;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library calls here: the lines stay.
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, 2);
                close(saved);
            }
            if (devNull >= 0) close(devNull);
        }
    }
}
