namespace Longhaul.Game.Platform.RemoteDatabase;

/// <summary>Limits of the remote reads.</summary>
public sealed class RemoteDatabaseOptions
{
    public const int DefaultMaxBytes = 64 * 1024;

    /// <summary>A read that has not answered by then fails.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A longer answer fails without being read further.</summary>
    public int MaxBytes { get; set; } = DefaultMaxBytes;
}
