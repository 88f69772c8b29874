using System.Globalization;
using System.Runtime.InteropServices;
using Longhaul.Engine;
using Longhaul.Game;

namespace Longhaul;

/// <summary>Parses the options of <see cref="OptionTable"/> and runs the game in a window, headless, or a save tool.</summary>
public static class CommandLine
{
    public sealed class Options
    {
        public bool Headless;
        public int? Frames;
        public double? Seconds;
        public string? Scene;
        public string? DataDir;
        public int Seed = Environment.TickCount;

        /// <summary>Every option given, by name, with its value (null for a flag).</summary>
        public readonly Dictionary<string, string?> Extra = new(StringComparer.Ordinal);

        /// <summary>The order the options were given in.</summary>
        public readonly List<string> Given = new();
    }

    /// <summary>The help text, with every scene the game registers.</summary>
    public static string Usage => OptionTable.Usage(LonghaulGame.SceneNames());

    public static int Run(string[] args)
    {
        Options o;
        try
        {
            o = Parse(args);
        }
        catch (FormatException e)
        {
            return Fail(e.Message);
        }
        if (o.Extra.ContainsKey("--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (UnusedInMode(o) is { } note) Console.Error.WriteLine(note);
        if (SaveTools.TryRun(o, Console.In, Console.Out, Console.Error) is int saveToolResult) return saveToolResult;
        if (!o.Headless) return WindowRunner.Run(o);
        return RunHeadless(o);
    }

    /// <summary>The one way a run ends on bad input: the reason, the help, status 2.</summary>
    public static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>Why a scene cannot be opened (with the ones that can), or null.</summary>
    public static string? UnknownScene(EngineContext ctx, string scene) =>
        ctx.Scenes.IsRegistered(scene) ? null : $"Unknown scene '{scene}'. Known scenes: {string.Join(", ", ctx.Scenes.RegisteredNames)}";

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i] == "-h" ? "--help" : args[i];
            var opt = OptionTable.Find(a) ?? throw new FormatException($"Unknown option: {a}");
            string? value = null;
            if (opt.TakesValue)
            {
                if (i + 1 >= args.Length) throw new FormatException($"Option {a} needs a value ({opt.Value}).");
                value = args[++i];
                // "--data-dir --headless" is a forgotten value, not a directory named "--headless".
                if (value.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"Option {a} needs a value ({opt.Value}), not the option '{value}'.");
                if (opt.Check?.Invoke(value) is { } need) throw new FormatException($"Option {a} needs {need}, not '{value}'.");
            }
            if (!o.Extra.ContainsKey(a)) o.Given.Add(a);
            o.Extra[a] = value;
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = int.Parse(value!, CultureInfo.InvariantCulture); break;
                case "--seconds": o.Seconds = double.Parse(value!, CultureInfo.InvariantCulture); break;
                case "--scene": o.Scene = value; break;
                case "--data-dir": o.DataDir = value; break;
                case "--seed": o.Seed = int.Parse(value!, CultureInfo.InvariantCulture); break;
            }
        }
        return o;
    }

    /// <summary>The mode the options choose: a save tool, headless, or a window.</summary>
    public static (OptionScope Mode, string Name) ModeOf(Options o)
    {
        if (o.Extra.ContainsKey(SaveTools.ResetFlag)) return (OptionScope.SaveTools, SaveTools.ResetFlag);
        if (o.Extra.ContainsKey(SaveTools.ExportOption)) return (OptionScope.SaveTools, SaveTools.ExportOption);
        return o.Headless ? (OptionScope.Headless, "--headless") : (OptionScope.Window, "a window");
    }

    /// <summary>One line naming the options that do nothing in the chosen mode, or null.</summary>
    public static string? UnusedInMode(Options o)
    {
        var (mode, name) = ModeOf(o);
        var unused = o.Given.Where(n => OptionTable.Find(n) is { } opt && (opt.Scope & mode) == 0).ToList();
        if (unused.Count == 0) return null;
        string list = unused.Count == 1 ? unused[0] : string.Join(", ", unused.Take(unused.Count - 1)) + " and " + unused[^1];
        return $"{list} {(unused.Count == 1 ? "does" : "do")} nothing with {name}.";
    }

    public static HostOptions ToHostOptions(Options o)
    {
        var h = new HostOptions
        {
            DataDirectory = o.DataDir,
            Seed = o.Seed,
            // The adverts and the remote configuration are the game's own and local, so online is safe by default.
            Online = !o.Extra.ContainsKey("--offline"),
            // Headless runs repeat exactly for a seed; the window may spread scene building by the clock.
            Deterministic = o.Headless,
        };
        // The same divisor as the saved resolution setting; this run only.
        if (o.Extra.TryGetValue("--render-scale", out var rs) && rs is not null) h.RenderScale = float.Parse(rs, CultureInfo.InvariantCulture);
        return h;
    }

    /// <summary>
    /// SIGTERM and SIGINT (Ctrl+C) end the run as closing the window does: the frame loop stops and the
    /// host is disposed, so quit callbacks run and the stores close cleanly.
    /// </summary>
    public sealed class QuitOnSignals : IDisposable
    {
        private readonly PosixSignalRegistration[] registrations;
        // The signal arrives on another thread: one lock, so a signal during Attach is never lost.
        private readonly object gate = new();
        private Host? host;
        private volatile bool requested;

        public QuitOnSignals()
        {
            registrations = new[]
            {
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            };
        }

        public bool Requested => requested;

        /// <summary>The host to stop; a signal that came before it existed stops it at once.</summary>
        public void Attach(Host h)
        {
            lock (gate)
            {
                host = h;
                if (requested) h.RequestQuit();
            }
        }

        private void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            lock (gate)
            {
                requested = true;
                host?.RequestQuit();
            }
        }

        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }

    private static int RunHeadless(Options o)
    {
        using var signals = new QuitOnSignals();
        using var host = LonghaulGame.CreateHeadless(ToHostOptions(o));
        signals.Attach(host);
        string scene = o.Scene ?? host.Run(() => LonghaulGame.DefaultScene(host.Context));
        if (host.Run(() => UnknownScene(host.Context, scene)) is { } problem) return Fail(problem);
        host.LoadScene(scene);
        int frames = o.Frames ?? (o.Seconds.HasValue ? (int)Math.Ceiling(o.Seconds.Value / host.FrameDelta) : OptionTable.DefaultHeadlessFrames);
        int ran = 0;
        for (; ran < frames && !host.QuitRequested; ran++) host.Step();
        Console.WriteLine(signals.Requested ? $"Stopped after {ran} frames of '{scene}'." : $"Ran {ran} frames of '{scene}'.");
        return 0;
    }
}
