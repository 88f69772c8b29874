using Longhaul.Engine;

namespace Longhaul.Game.Platform.Packages;

/// <summary>The installed-app query the menus use; the desktop answer unless a test puts in another.</summary>
public static class PackageManager
{
    private static readonly ContextStatic<IPackageQuery> current = new();
    private static readonly DesktopPackageQuery desktop = new();

    public static IPackageQuery Current
    {
        get => current.Value ?? desktop;
        set => current.Value = value;
    }

    /// <summary>Whether an app with exactly this package name is installed.</summary>
    public static bool IsInstalled(string packageName) =>
        !string.IsNullOrEmpty(packageName) && Current.IsInstalled(packageName);
}
