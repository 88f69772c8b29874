namespace Longhaul;

/// <summary>Runs the game in a window. (The window host replaces this.)</summary>
public static partial class WindowRunner
{
    public static int Run(CommandLine.Options options)
    {
        Console.WriteLine("The window is not built yet; run with --headless.");
        return 0;
    }
}
