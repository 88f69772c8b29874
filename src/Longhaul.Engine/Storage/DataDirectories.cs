namespace Longhaul.Engine;

/// <summary>The game's data directory holds the whole saved game and its key: made private to its owner.</summary>
public static class DataDirectories
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the directory (and missing parents) readable by the owner only; returns why it failed, or null.</summary>
    public static string? Create(string path)
    {
        try
        {
            if (Directory.Exists(path)) return null;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, OwnerOnly);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
