/*
 * Passes the arguments to CommandLine.Run, except for a soak run without a help request, which
 * goes to Soak. That parses the options itself, settles the data directory and hands over to
 * SoakCommand. Either way the returned number is the process's exit status.
 */
using System.Globalization;
using Longhaul;
using Longhaul.Game.Automation;

const string SoakOption = "--soak";

if (Array.IndexOf(args, SoakOption) >= 0 && Array.IndexOf(args, "--help") < 0 && Array.IndexOf(args, "-h") < 0) return Soak(args);
return CommandLine.Run(args);

// --soak is always headless: its own host, stepped as fast as it goes, on a fresh data directory unless --data-dir names one.
static int Soak(string[] args)
{
    CommandLine.Options o;
    try
    {
        o = CommandLine.Parse(args);
    }
    catch (FormatException e)
    {
        return CommandLine.Fail(e.Message);
    }
    // Must be set before the calls below read it: ModeOf picks headless by it, and ToHostOptions
    // copies it into Deterministic.
    o.Headless = true;
    if (CommandLine.UnusedInMode(o) is { } note) Console.Error.WriteLine(note);
    double minutes = double.Parse(o.Extra[SoakOption]!, CultureInfo.InvariantCulture);
    var options = CommandLine.ToHostOptions(o);
    string? fresh = null;
    if (options.DataDirectory is null)
    {
        fresh = Path.Combine(Path.GetTempPath(), "longhaul-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        options.DataDirectory = fresh;
        Console.WriteLine($"Soak data directory: {fresh}");
    }
    using var signals = new CommandLine.QuitOnSignals();
    var wall = System.Diagnostics.Stopwatch.StartNew();
    var result = SoakCommand.Run(options, minutes, () => wall.Elapsed.TotalSeconds, Console.WriteLine, signals.Attach);
    return result.ExitCode;
}
