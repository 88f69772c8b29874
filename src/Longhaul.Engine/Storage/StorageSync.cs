namespace Longhaul.Engine;

/// <summary>The saved game's synchronous level: how much of each commit is synced to the disk before it returns.</summary>
public enum StorageSync
{
    Off,
    Normal,
    Full,
    Extra,
}
