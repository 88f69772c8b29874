/*
 * Holds the command-line options as data and builds from them both the parser's checks and the
 * help text. CommandLine.Parse looks each argument up with Find, takes a following value when the
 * entry has a placeholder, and runs the entry's Check on it; CommandLine.UnusedInMode compares the
 * entry's scope with the chosen mode. The checks share one convention: null accepts the value, and
 * any other text completes the sentence "Option X needs ...". Nothing here changes after the table
 * is built.
 */
using System.Globalization;

namespace Longhaul;

/// <summary>Where an option does something.</summary>
[Flags]
public enum OptionScope
{
    /// <summary>
    /// One bit per mode lets a scope be tested with a bitwise and: Game is 1 | 2 = 3, and 3 &amp; 4
    /// = 0, so a game option is reported as doing nothing with a save tool.
    /// </summary>
    Window = 1,
    Headless = 2,
    SaveTools = 4,
    Game = Window | Headless,
    Everywhere = Window | Headless | SaveTools,
}

/// <summary>One command-line option: its name, the value it takes (none for a flag), where it applies, its help.</summary>
public sealed class CommandOption
{
    /// <summary>
    /// Includes the leading dashes and is compared exactly. It is also the key under which the
    /// parser stores the option in Options.Extra.
    /// </summary>
    public required string Name { get; init; }

    /// <summary>The value's placeholder in the help ("N", "PATH"); null for a flag.</summary>
    public string? Value { get; init; }

    public required string Help { get; init; }

    /// <summary>
    /// An entry that names no scope counts as a game option and is listed in the untitled first
    /// section of the help.
    /// </summary>
    public OptionScope Scope { get; init; } = OptionScope.Game;

    /// <summary>Why a value is refused, or null when it is good.</summary>
    public Func<string, string?>? Check { get; init; }

    /// <summary>
    /// Decides whether the parser consumes the next argument, so giving a flag a placeholder
    /// changes how command lines are read as well as the help.
    /// </summary>
    public bool TakesValue => Value is not null;
}

/// <summary>
/// Every option of the executable, in the order the help shows them. The parser, the help text and the
/// mode checks all read this one table: a new option is one more entry here.
/// </summary>
public static class OptionTable
{
    /// <summary>
    /// An entry makes an option parse and appear in the help, but its effect comes from code that
    /// looks for the name: the switch in CommandLine.Parse fills the typed fields, and other
    /// readers ask Options.Extra. Entry order is also the order within each help section.
    /// </summary>
    public static readonly IReadOnlyList<CommandOption> All = Array.AsReadOnly(new[]
    {
        new CommandOption { Name = "--headless", Help = "run without a window (fixed 1/60 s frames, repeatable for a seed)", Scope = OptionScope.Everywhere },
        new CommandOption { Name = "--frames", Value = "N", Help = "run N frames, then quit", Check = WholeNumber(0, int.MaxValue) },
        new CommandOption { Name = "--seconds", Value = "S", Help = "run for S seconds (60 frames a second headless), then quit", Check = Seconds },
        new CommandOption { Name = "--scene", Value = "NAME", Help = "start in scene NAME instead of the menu" },
        new CommandOption { Name = "--data-dir", Value = "DIR", Help = "keep the saved game, settings and logs in DIR", Scope = OptionScope.Everywhere },
        new CommandOption { Name = "--seed", Value = "N", Help = "seed of the game's random numbers", Check = WholeNumber(int.MinValue, int.MaxValue) },
        new CommandOption { Name = "--offline", Help = "play as without an internet connection (no adverts; the no-connection notice)" },
        new CommandOption { Name = "--soak", Value = "MINUTES", Help = "deliveries back to back, headless, for MINUTES of wall time; reports memory, objects, exceptions and the saved game (status 1 on a fault)", Scope = OptionScope.Headless, Check = Minutes },
        new CommandOption { Name = SaveTools.ResetFlag, Help = "move the saved game aside (asks for \"yes\" first)", Scope = OptionScope.SaveTools },
        new CommandOption { Name = SaveTools.ExportOption, Value = "PATH", Help = "write every saved value as readable JSON to PATH (\"-\" for the console)", Scope = OptionScope.SaveTools },
        new CommandOption { Name = "--help", Help = "show this text", Scope = OptionScope.Everywhere },
        new CommandOption { Name = "--window", Value = "WxH", Help = "window size in pixels (default: as last left, else 1280x720)", Scope = OptionScope.Window, Check = WindowSize },
        new CommandOption { Name = "--fullscreen", Help = "start fullscreen (F11 or Alt+Enter toggles)", Scope = OptionScope.Window },
        new CommandOption { Name = "--vsync", Value = "on|off", Help = "wait for the display's refresh", Scope = OptionScope.Window, Check = v => v is "on" or "off" ? null : "on or off" },
        new CommandOption { Name = "--fps", Value = "N", Help = "cap the frame rate at N (0 = no cap)", Scope = OptionScope.Window, Check = WholeNumber(0, 1000) },
        new CommandOption { Name = "--render-scale", Value = "X", Help = "draw the 3D view at the window size divided by X (1.5: two thirds)", Scope = OptionScope.Window, Check = RenderScale },
        new CommandOption { Name = "--screenshot", Value = "PATH", Help = "write a PNG of the window after --frames/--seconds (default 30 frames), then quit", Scope = OptionScope.Window, Check = PngName },
        new CommandOption { Name = "--bench-window", Help = "print frame-time figures over 600 frames, then quit", Scope = OptionScope.Window },
        new CommandOption { Name = "--bench-frames", Value = "N", Help = "frames the bench measures (default 600)", Scope = OptionScope.Window, Check = WholeNumber(10, 100000) },
        new CommandOption { Name = "--no-audio", Help = "do not open the audio device", Scope = OptionScope.Window },
        new CommandOption { Name = "--demo-heavy", Help = "the Demo scene at benchmark load", Scope = OptionScope.Window },
        new CommandOption { Name = WorldViews.FreeCamera, Help = "fly a free camera over the driving scene (drag to look, WASD, Q/E, Shift faster)", Scope = OptionScope.Window },
        new CommandOption { Name = WorldViews.MapPicture, Value = "PATH", Help = "write an overview picture of the whole map to PATH (PNG), then quit", Scope = OptionScope.Window, Check = PngName },
        new CommandOption { Name = WindowRunner.PlayThroughOption, Value = "DIR", Help = "play the whole game once on a fresh save kept in DIR, a picture of each stage there, then quit (1 when a stage fails)", Scope = OptionScope.Window },
        new CommandOption { Name = WorldViews.At, Value = "P[@H]", Help = "start the driving scene on road piece P at a share (\"Highway2:0.45\") or in a city (\"Ottawa\"), at hour H", Scope = OptionScope.Window },
    });

    /// <summary>Frames a headless run lasts when neither --frames nor --seconds is given.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>
    /// Scans in table order with a case-sensitive match, so "--Seed" gives null and the parser
    /// reports an unknown option. The short form "-h" is not in the table; the parser turns it into
    /// "--help" before calling this.
    /// </summary>
    public static CommandOption? Find(string name)
    {
        foreach (var o in All)
        {
            if (o.Name == name) return o;
        }
        return null;
    }

    /// <summary>The help: every option by where it applies, the headless default and the scenes.</summary>
    public static string Usage(IEnumerable<string> scenes)
    {
        var sb = new System.Text.StringBuilder("Usage: Longhaul [options]\n");
        // Appends the entries that pass the filter; a null title leaves out the heading and the
        // blank line before it.
        void Section(string? title, Func<CommandOption, bool> which)
        {
            if (title is not null) sb.Append('\n').Append(title).Append('\n');
            foreach (var o in All)
            {
                if (!which(o)) continue;
                string left = o.TakesValue ? o.Name + " " + o.Value : o.Name;
                // Padding never cuts: "--seed N" has 8 characters and gets 12 spaces, while a left
                // column of 20 or more gets none and would touch its help text.
                sb.Append("  ").Append(left.PadRight(20)).Append(o.Help).Append('\n');
            }
        }
        // The four filters compare whole scope values rather than bits, so an option is listed
        // once. The values covered are 3 and 7 here, then 2, 4 and 1; a new combination such as
        // Window | SaveTools (5) would need a section of its own to show up.
        Section(null, o => o.Scope is OptionScope.Game or OptionScope.Everywhere);
        Section("Headless:", o => o.Scope == OptionScope.Headless);
        Section("Saved game:", o => o.Scope == OptionScope.SaveTools);
        Section("In a window:", o => o.Scope == OptionScope.Window);
        sb.Append('\n').Append($"With --headless and neither --frames nor --seconds, the run stops after {DefaultHeadlessFrames} frames.\n");
        // Names with a space are quoted so that they can be copied to a shell as one argument.
        sb.Append("Scenes: ").Append(string.Join(", ", scenes.Select(s => s.Contains(' ') ? "\"" + s + "\"" : s))).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Builds a check for an inclusive range. The refusal text drops bounds that are just the
    /// limits of int: (0, int.MaxValue) gives "a whole number from 0", (0, 1000) gives "a whole
    /// number from 0 to 1000". Text too large for an int fails TryParse and is refused the same
    /// way, so the later int.Parse in CommandLine does not meet it.
    /// </summary>
    private static Func<string, string?> WholeNumber(int min, int max) => v =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? null
            : min == int.MinValue ? "a whole number" : max == int.MaxValue ? "a whole number from " + min : $"a whole number from {min} to {max}";

    /// <summary>
    /// Zero is allowed. The finite test is needed because "Infinity" parses as a double and passes
    /// d &gt;= 0; "NaN" already fails that comparison.
    /// </summary>
    private static string? Seconds(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0 && double.IsFinite(d) ? null : "a number of seconds";

    /// <summary>
    /// Unlike Seconds, zero is refused here.
    /// </summary>
    private static string? Minutes(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 && double.IsFinite(d) ? null : "a number of minutes above 0";

    /// <summary>
    /// Parsed as float, the type CommandLine.ToHostOptions later reads it as. Both bounds are
    /// accepted, and NaN fails both comparisons.
    /// </summary>
    private static string? RenderScale(string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s >= 0.25f && s <= 4f ? null : "a number from 0.25 to 4";

    private static string? WindowSize(string v)
    {
        var parts = v.Split('x', 'X');
        // The length test must come first, because parts[1] does not exist for "1280".
        // "1280x720x2" gives three parts and is refused, and "x720" fails on its empty first part.
        bool ok = parts.Length == 2
                  && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
                  && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
                  && w >= 160 && h >= 120 && w <= 16384 && h <= 16384;
        return ok ? null : "a size such as 1280x720 (at least 160x120)";
    }

    /// <summary>
    /// A blank value is refused first, with its own text. The ending is matched without regard to
    /// case, so "shot.PNG" passes; whether the path can be written is not tested here.
    /// </summary>
    private static string? PngName(string v) =>
        string.IsNullOrWhiteSpace(v) ? "a file path" : v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : "a .png file name";
}
