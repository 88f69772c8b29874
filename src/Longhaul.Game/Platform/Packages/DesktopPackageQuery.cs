namespace Longhaul.Game.Platform.Packages;

/// <summary>The desktop has no phone apps: no package is ever installed here.</summary>
public sealed class DesktopPackageQuery : IPackageQuery
{
    public bool IsInstalled(string packageName) => false;
}
