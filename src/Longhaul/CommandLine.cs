using System.Globalization;
using Longhaul.Engine;
using Longhaul.Game;

namespace Longhaul;

/// <summary>Parses the options and runs the game in a window or headless.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Longhaul [options]
          --headless          run without a window
          --frames N          run N frames, then quit
          --seconds S         run for S seconds (60 frames a second headless), then quit
          --scene NAME        start in scene NAME instead of the menu
          --data-dir DIR      keep the saved game, settings and logs in DIR
          --seed N            seed of the game's random numbers
          --reset-save        move the saved game aside (asks for "yes" first)
          --export-save PATH  write every saved value as readable JSON to PATH ("-" for the console)
          --help              show this text
        """;

    public sealed class Options
    {
        public bool Headless;
        public int? Frames;
        public double? Seconds;
        public string? Scene;
        public string? DataDir;
        public int Seed = Environment.TickCount;
        public readonly Dictionary<string, string?> Extra = new(StringComparer.Ordinal);
    }

    /// <summary>Flags that take no value, beyond the built-in ones: the save tools' and the window's.</summary>
    public static readonly HashSet<string> ExtraFlags = new(WindowRunner.Flags, StringComparer.Ordinal) { SaveTools.ResetFlag };

    /// <summary>Options that take one value, beyond the built-in ones.</summary>
    public static readonly HashSet<string> ExtraValueOptions = new(WindowRunner.ValueOptions, StringComparer.Ordinal) { SaveTools.ExportOption };

    public static string FullUsage => Usage + "\nIn a window:\n" + WindowRunner.WindowUsage;

    public static int Run(string[] args)
    {
        Options o;
        try
        {
            o = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(FullUsage);
            return 2;
        }
        if (o.Extra.ContainsKey("--help"))
        {
            Console.WriteLine(FullUsage);
            return 0;
        }
        if (SaveTools.TryRun(o, Console.In, Console.Out, Console.Error) is int saveToolResult) return saveToolResult;
        if (!o.Headless) return WindowRunner.Run(o);
        return RunHeadless(o);
    }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"Option {a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help": case "-h": o.Extra["--help"] = null; break;
                case "--frames": o.Frames = ParseInt(a, Next(), 0); break;
                case "--seconds": o.Seconds = ParseDouble(a, Next()); break;
                case "--scene": o.Scene = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--seed": o.Seed = ParseInt(a, Next(), int.MinValue); break;
                default:
                    if (ExtraFlags.Contains(a)) o.Extra[a] = null;
                    else if (ExtraValueOptions.Contains(a)) o.Extra[a] = Next();
                    else throw new FormatException($"Unknown option: {a}");
                    break;
            }
        }
        return o;
    }

    private static int ParseInt(string opt, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new FormatException($"Option {opt} needs a whole number, not '{v}'.");
        return n;
    }

    private static double ParseDouble(string opt, string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || d < 0 || double.IsNaN(d))
            throw new FormatException($"Option {opt} needs a number of seconds, not '{v}'.");
        return d;
    }

    public static HostOptions ToHostOptions(Options o)
    {
        var h = new HostOptions
        {
            DataDirectory = o.DataDir,
            Seed = o.Seed,
            Online = false,
            // Headless runs repeat exactly for a seed; the window may spread scene building by the clock.
            Deterministic = o.Headless,
        };
        if (o.Extra.TryGetValue("--render-scale", out var rs))
        {
            // The same divisor as the saved resolution setting; this run only.
            if (!float.TryParse(rs, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s >= 0.25f && s <= 4f))
                throw new FormatException($"Option --render-scale needs a number from 0.25 to 4, not '{rs}'.");
            h.RenderScale = s;
        }
        return h;
    }

    private static int RunHeadless(Options o)
    {
        using var host = LonghaulGame.CreateHeadless(ToHostOptions(o));
        string scene = o.Scene ?? host.Run(() => LonghaulGame.DefaultScene(host.Context));
        bool known = host.Run(() => host.Context.Scenes.IsRegistered(scene));
        if (!known)
        {
            Console.Error.WriteLine($"Unknown scene '{scene}'. Known scenes: {string.Join(", ", host.Run(() => host.Context.Scenes.RegisteredNames.ToArray()))}");
            return 2;
        }
        host.LoadScene(scene);
        int frames = o.Frames ?? (o.Seconds.HasValue ? (int)Math.Ceiling(o.Seconds.Value / host.FrameDelta) : 600);
        for (int i = 0; i < frames && !host.QuitRequested; i++) host.Step();
        Console.WriteLine($"Ran {frames} frames of '{scene}'.");
        return 0;
    }
}
