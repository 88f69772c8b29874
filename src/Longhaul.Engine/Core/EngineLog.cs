namespace Longhaul.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log: console, a capped and rotated file in the data directory, and the last lines in
/// memory for tests and the on-screen console.
/// </summary>
public sealed class EngineLog
{
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private readonly EngineContext ctx;
    private readonly object gate = new();
    private readonly Queue<(LogLevel Level, string Text)> recent = new();
    private StreamWriter? file;
    private long fileBytes;
    private string? filePath;

    internal EngineLog(EngineContext ctx) => this.ctx = ctx;

    public event Action<LogLevel, string>? MessageLogged;

    public int ErrorCount { get; private set; }

    /// <summary>Size at which the file is rotated to "longhaul.log.1" (one old file kept, so at most twice this on disk).</summary>
    public long FileCap { get; set; } = MaxFileBytes;

    /// <summary>Opens (and rotates) the log file in the data directory.</summary>
    internal void OpenFile(string dataDirectory)
    {
        try
        {
            if (DataDirectories.Create(dataDirectory) is { } problem) throw new IOException(problem);
            filePath = Path.Combine(dataDirectory, "longhaul.log");
            if (File.Exists(filePath) && new FileInfo(filePath).Length > FileCap / 2) Rotate();
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            fileBytes = file.BaseStream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Console.Error.WriteLine($"Log file unavailable: {e.Message}");
        }
    }

    private void Rotate()
    {
        if (filePath is null) return;
        var old = filePath + ".1";
        try
        {
            file?.Dispose();
            file = null;
            if (File.Exists(old)) File.Delete(old);
            File.Move(filePath, old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file could not be rotated: {e.Message}");
        }
    }

    public string? FilePath => filePath;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    internal void Exception(Exception e, Component where)
    {
        string path = where.GameObjectOrNull?.ScenePath ?? "?";
        // The stack trace is the runtime's own text; only the message part can carry outside text.
        Write(LogLevel.Error, $"{e.GetType().Name} in {where.GetType().Name} on '{path}': {e.Message}", e.StackTrace is null ? null : "\n" + e.StackTrace);
    }

    public void Write(LogLevel level, string message) => Write(level, message, null);

    /// <summary>
    /// The text as one log line: control characters and line separators written as escapes, so text
    /// from outside (a name, an address, a file's contents) can never start a line of its own.
    /// </summary>
    public static string EscapeLine(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => c < ' ' || (c >= '\u007f' && c <= '\u009f') || c == '\u2028' || c == '\u2029';

    private void Write(LogLevel level, string message, string? trailer)
    {
        string line1 = EscapeLine(message);
        string shown = trailer is null ? line1 : line1 + trailer;
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            recent.Enqueue((level, trailer is null ? message : message + trailer));
            while (recent.Count > 500) recent.Dequeue();
            string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            if (ctx.Options.LogToConsole)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(prefix + shown);
            }
            if (file is not null)
            {
                string line = $"{DateTime.UtcNow:O} {prefix}{shown}";
                try
                {
                    file.WriteLine(line);
                    fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                    if (fileBytes > FileCap)
                    {
                        Rotate();
                        OpenFile(Path.GetDirectoryName(filePath!)!);
                    }
                }
                catch (IOException e)
                {
                    // A full or vanished disk: say so once on the console and keep logging there.
                    file = null;
                    Console.Error.WriteLine($"Log file stopped: {e.Message}");
                }
            }
        }
        MessageLogged?.Invoke(level, trailer is null ? message : message + trailer);
    }

    /// <summary>The last lines logged, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Recent
    {
        get
        {
            lock (gate) return recent.ToArray();
        }
    }

    public bool Contains(string text)
    {
        lock (gate)
        {
            foreach (var (_, t) in recent)
            {
                if (t.Contains(text, StringComparison.Ordinal)) return true;
            }
        }
        return false;
    }

    internal void Close()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}

/// <summary>Log facade for game code.</summary>
public static class Debug
{
    public static void Log(object? message) => EngineContext.Current.Log.Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => EngineContext.Current.Log.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => EngineContext.Current.Log.Error(message?.ToString() ?? "Null");
}
