namespace Longhaul.Engine;

/// <summary>How a host runs: where it keeps data, its seed and frame delta, and test switches.</summary>
public sealed class HostOptions
{
    /// <summary>Folder of the saved game, settings and logs; null means the user's data directory.</summary>
    public string? DataDirectory { get; set; }

    public int Seed { get; set; } = 12345;

    /// <summary>Real seconds per frame in the headless host.</summary>
    public double FrameDelta { get; set; } = 1.0 / 60.0;

    /// <summary>Whether the game believes the internet is reachable.</summary>
    public bool Online { get; set; }

    /// <summary>Rethrow exceptions from callbacks instead of logging them (tests use it).</summary>
    public bool Rethrow { get; set; }

    /// <summary>Repeatable runs: no wall-clock budgets anywhere in the frame.</summary>
    public bool Deterministic { get; set; } = true;

    /// <summary>Local date and time at start-up in ticks; 0 takes it from the machine clock once.</summary>
    public long StartTicks { get; set; }

    /// <summary>Also print the log on the console (tests turn it off; the file and the in-memory lines stay).</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>How hard the saved game syncs each commit to the disk (FULL: every commit reaches the platter).</summary>
    public StorageSync StorageSync { get; set; } = StorageSync.Full;

    /// <summary>A render-scale divisor chosen for this run (the command line's); null leaves it to the game.</summary>
    public float? RenderScale { get; set; }

    /// <summary>Free-form settings for the game and platform layers ("ads.fillRate", ...).</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public HostOptions Clone()
    {
        var o = (HostOptions)MemberwiseClone();
        var copy = new HostOptions
        {
            DataDirectory = DataDirectory, Seed = Seed, FrameDelta = FrameDelta, Online = Online, Rethrow = Rethrow,
            Deterministic = Deterministic, StartTicks = StartTicks, LogToConsole = LogToConsole, StorageSync = StorageSync,
            RenderScale = RenderScale,
        };
        foreach (var kv in o.Settings) copy.Settings[kv.Key] = kv.Value;
        return copy;
    }

    /// <summary>The data directory: the option, else $XDG_DATA_HOME/longhaul, else ~/.local/share/longhaul.</summary>
    public string ResolveDataDirectory()
    {
        if (!string.IsNullOrEmpty(DataDirectory)) return Path.GetFullPath(DataDirectory);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "longhaul");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "longhaul");
    }
}
