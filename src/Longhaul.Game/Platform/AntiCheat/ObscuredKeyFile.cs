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

    /// <summary>
    /// Reads the key, making one when there is none. Null means the key cannot be had this run (or,
    /// with <paramref name="create"/> false, that there is none): a key that exists but cannot be read
    /// is never replaced, since every value sealed with it would be lost.
    /// </summary>
    public static byte[]? Load(string dataDirectory, Action<LogLevel, string> log, bool create = true)
    {
        string path = Path.Combine(dataDirectory, FileName);
        byte[] key;
        try
        {
            if (Directory.Exists(path)) throw new UnauthorizedAccessException("it is a directory");
            if (!File.Exists(path))
            {
                if (!create) return null;
                return Create(path, log);
            }
            key = ReadSmall(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (create) log(LogLevel.Warning, $"Key file '{path}' exists but cannot be read ({e.Message}); saved values read as unset and changes are kept in memory for this run, so nothing sealed with it is overwritten.");
            return null;
        }
        if (key.Length == KeyBytes)
        {
            try
            {
                TightenPermissions(path, log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log(LogLevel.Warning, $"Key file '{path}' is readable by others and could not be made owner-only ({e.Message}).");
            }
            return key;
        }
        if (!create) return null;
        string? aside = KeyValueDatabase.MoveAside(path, "bad");
        if (aside is null)
        {
            log(LogLevel.Error, $"Key file '{path}' is damaged and could not be moved aside; saved values read as unset and changes are kept in memory for this run.");
            return null;
        }
        log(LogLevel.Error, $"Key file '{path}' is damaged; moved it to '{aside}'. Values saved with it read as unset.");
        try
        {
            return Create(path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log(LogLevel.Error, $"Key file '{path}' cannot be made ({e.Message}); changes are kept in memory for this run.");
            return null;
        }
    }

    /// <summary>Reads at most a little more than a key, so a huge or endless file is not read whole.</summary>
    private static byte[] ReadSmall(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[KeyBytes + 1];
        int n = 0;
        while (n < buffer.Length)
        {
            int r = fs.Read(buffer, n, buffer.Length - n);
            if (r == 0) break;
            n += r;
        }
        var key = buffer[..n];
        System.Security.Cryptography.CryptographicOperations.ZeroMemory(buffer);
        return key;
    }

    private static byte[]? Create(string path, Action<LogLevel, string> log)
    {
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        string temp = path + ".new-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            try
            {
                using (var fs = new FileStream(temp, options))
                {
                    fs.Write(key);
                    fs.Flush(true);
                }
                // Never replace a key another process made meanwhile: its values would become unreadable.
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                var existing = ReadSmall(path);
                if (existing.Length == KeyBytes) return existing;
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log(LogLevel.Warning, $"Key file '{path}' cannot be made ({e.Message}); changes are kept in memory for this run.");
            return null;
        }
        finally
        {
            // The temporary file holds key bytes: it never stays behind.
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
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
