using System.Security.Cryptography;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.AntiCheat;

/// <summary>
/// The obscured store's secret: 32 random bytes made on the first run and kept in the data directory,
/// readable by the owner only. The bytes never reach the log or any exported file.
/// </summary>
internal static class ObscuredKeyFile
{
    public const string FileName = "obscured.key";
    public const int KeyBytes = 32;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Reads the key, making one when there is none (or, with <paramref name="create"/> false, returns null).</summary>
    public static byte[]? Load(string dataDirectory, Action<LogLevel, string> log, bool create = true)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(path))
            {
                var key = File.ReadAllBytes(path);
                if (key.Length == KeyBytes)
                {
                    TightenPermissions(path, log);
                    return key;
                }
                if (!create) return null;
                string? aside = KeyValueDatabase.MoveAside(path, "bad");
                log(LogLevel.Error, $"Key file '{path}' is damaged; moved it to '{aside ?? "(could not move)"}'. Values saved with it read as unset.");
            }
            else if (!create)
            {
                return null;
            }
            return Create(path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!create) return null;
            log(LogLevel.Error, $"Key file '{path}' cannot be used ({e.Message}); saved values are kept for this session only.");
            return RandomNumberGenerator.GetBytes(KeyBytes);
        }
    }

    private static byte[] Create(string path, Action<LogLevel, string> log)
    {
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        string temp = path + ".new-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(key);
            fs.Flush(true);
        }
        try
        {
            // Never replace a key another process made meanwhile: its values would become unreadable.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeyBytes) return existing;
            throw;
        }
        log(LogLevel.Info, $"Made a new key file '{path}' for the saved game.");
        return key;
    }

    private static void TightenPermissions(string path, Action<LogLevel, string> log)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(path, OwnerOnly);
        log(LogLevel.Warning, $"Key file '{path}' was readable by others; made it owner-only.");
    }
}
