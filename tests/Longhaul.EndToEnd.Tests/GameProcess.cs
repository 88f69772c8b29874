/*
 * Launches the built game as a child process for the window tests and gathers its exit code,
 * printed text and running time. Run and StartDirect both go through Start, which appends the
 * game's path and arguments to whatever launcher the start info already names, then collects both
 * output streams in one StringBuilder under a lock. Run waits for the exit or a timeout, while
 * StartDirect hands over the live process, which the caller must wait for and dispose. WindowFact
 * skips a test when no window can open.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Longhaul.EndToEnd.Tests;

/// <summary>Starts the built game executable in a window (under xvfb-run when there is no display) and collects its output.</summary>
public static class GameProcess
{
    public static string Executable =>
        typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "LonghaulExecutable").Value!;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => Which("xvfb-run");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WindowSkipReason =>
        HasDisplay || XvfbRun is not null ? null : "Neither a display (DISPLAY) nor xvfb-run is available, so no window can open.";

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string Output, TimeSpan Elapsed);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (HasDisplay)
        {
            psi.FileName = "dotnet";
        }
        else
        {
            // Not null only when WindowSkipReason is null, so callers without a display rely on
            // WindowFact having checked.
            psi.FileName = XvfbRun!;
            // "-a" picks a free display number; "-s" passes the next argument whole to the X
            // server, here a 1920x1080 screen at 24 bits.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1920x1080x24");
            psi.ArgumentList.Add("dotnet");
        }
        var output = new StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = Start(psi, args, env, output);
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills the whole process tree: under xvfb-run the game is a descendant of the started
            // process and would outlive it.
            p.Kill(true);
            throw new TimeoutException($"The game did not finish in {timeoutSeconds} s. Output:\n{output}");
        }
        // The timed wait can return before the last output events arrive; this one also waits for
        // both streams to end, so the text is complete.
        p.WaitForExit();
        return new Result(p.ExitCode, output.ToString(), sw.Elapsed);
    }

    /// <summary>
    /// Starts the game straight under "dotnet" (the caller provides the display through env), with
    /// everything it prints collected into output (lock it to read while the game runs).
    /// </summary>
    public static Process StartDirect(IEnumerable<string> args, IDictionary<string, string> env, StringBuilder output, string? workingDirectory = null) =>
        Start(new ProcessStartInfo
        {
            FileName = "dotnet", UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? "",
        }, args, env, output);

    private static Process Start(ProcessStartInfo psi, IEnumerable<string> args, IDictionary<string, string>? env, StringBuilder output)
    {
        // Must come before the game's arguments, giving "dotnet GAME args" or "xvfb-run -a -s
        // SCREEN dotnet GAME args".
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        var p = Process.Start(psi)!;
        // Handlers run on other threads, hence the lock; null data marks the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static string FreshDataDir()
    {
        // Twelve random hex digits keep runs apart; the caller deletes the folder.
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-e2e-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>A test that needs a window; skipped with the reason when none can open.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.WindowSkipReason is { } reason) Skip = reason;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
