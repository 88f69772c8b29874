using System.Text;
using System.Text.Json;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// The window's own settings, kept as a small JSON file in the data directory: size, position and
/// fullscreen state as last left, and the vsync, focus and font choices. A file that cannot be read
/// is kept aside (with a log line) and the defaults are used.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";

    public int Width = 1280;
    public int Height = 720;
    /// <summary>Window position; null lets the desktop place it.</summary>
    public int? X;
    public int? Y;
    public bool Fullscreen;
    public bool VSync = true;
    public bool PauseOnFocusLoss = true;
    /// <summary>A TrueType file or a font family name for the UI; empty picks one found on the machine.</summary>
    public string Font = "";

    // Far beyond a few settings; a bigger file is not one of ours.
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Set when the file exists but could not be read (permissions, a failing disk): it is then never
    /// written over, so the player's settings come back once it can be read again.
    /// </summary>
    public bool KeepFile;

    /// <summary>
    /// Reads the file. A damaged one is kept aside as "window.json.unreadable-&lt;time&gt;" (so it is not
    /// written over on quit) and the defaults are used; either way one warning says what happened.
    /// </summary>
    public static WindowSettings Load(string dataDirectory, Action<string>? warn)
    {
        var s = new WindowSettings();
        var path = Path.Combine(dataDirectory, FileName);
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new IOException("it is a directory");
            if (!File.Exists(path)) return s;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (!fs.CanSeek || fs.Length > MaxFileBytes) return SetAside(path, "it is not a small settings file", warn);
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Window settings in {path} cannot be read ({e.Message}); using the defaults for this run and leaving the file as it is.");
            return new WindowSettings { KeepFile = true };
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            s.Width = Int(root, "width", s.Width, 160, 16384);
            s.Height = Int(root, "height", s.Height, 120, 16384);
            if (root.TryGetProperty("x", out var x) && x.TryGetInt32(out int xi)) s.X = xi;
            if (root.TryGetProperty("y", out var y) && y.TryGetInt32(out int yi)) s.Y = yi;
            s.Fullscreen = Bool(root, "fullscreen", s.Fullscreen);
            s.VSync = Bool(root, "vsync", s.VSync);
            s.PauseOnFocusLoss = Bool(root, "pauseOnFocusLoss", s.PauseOnFocusLoss);
            if (root.TryGetProperty("font", out var f) && f.ValueKind == JsonValueKind.String)
            {
                string font = f.GetString() ?? "";
                // A path or a family name; anything with control characters or of this length is neither.
                bool sane = font.Length <= 4096;
                foreach (char c in font) sane &= !char.IsControl(c);
                s.Font = sane ? font : "";
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return SetAside(path, e.Message, warn);
        }
        return s;
    }

    private static WindowSettings SetAside(string path, string why, Action<string>? warn)
    {
        string? aside = KeyValueDatabase.MoveAside(path, "unreadable");
        if (aside is null)
        {
            warn?.Invoke($"Window settings in {path} could not be read ({why}) nor set aside; using the defaults for this run and leaving the file as it is.");
            return new WindowSettings { KeepFile = true };
        }
        warn?.Invoke($"Window settings in {path} could not be read ({why}); kept as {Path.GetFileName(aside)}, using the defaults.");
        return new WindowSettings();
    }

    private static int Int(JsonElement root, string name, int fallback, int min, int max) =>
        root.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) && i >= min && i <= max ? i : fallback;

    private static bool Bool(JsonElement root, string name, bool fallback) =>
        root.TryGetProperty(name, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : fallback;

    /// <summary>Writes the file whole to a temporary name first, so a crash never leaves half of it.</summary>
    public void Save(string dataDirectory, EngineLog? log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (KeepFile) return;
        try
        {
            if (DataDirectories.Create(dataDirectory) is { } problem) throw new IOException(problem);
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                if (X.HasValue) w.WriteNumber("x", X.Value);
                if (Y.HasValue) w.WriteNumber("y", Y.Value);
                w.WriteBoolean("fullscreen", Fullscreen);
                w.WriteBoolean("vsync", VSync);
                w.WriteBoolean("pauseOnFocusLoss", PauseOnFocusLoss);
                w.WriteString("font", Font);
                w.WriteEndObject();
            }
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, ms.ToArray());
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Window settings could not be saved: {e.Message}");
        }
    }

    /// <summary>
    /// Whether a window of this size and position fits on one of the monitors (given as x, y, width,
    /// height); a window saved on a monitor since unplugged, or larger than any, does not.
    /// </summary>
    public bool FitsOn(ReadOnlySpan<(int X, int Y, int W, int H)> monitors)
    {
        foreach (var m in monitors)
        {
            if (Width > m.W || Height > m.H) continue;
            if (!X.HasValue || !Y.HasValue) return true;
            // At least a title bar's worth of the window must lie on the monitor.
            int left = Math.Max(X.Value, m.X), right = Math.Min(X.Value + Width, m.X + m.W);
            int top = Math.Max(Y.Value, m.Y), bottom = Math.Min(Y.Value + 40, m.Y + m.H);
            if (right - left >= 100 && bottom > top) return true;
        }
        return false;
    }
}
