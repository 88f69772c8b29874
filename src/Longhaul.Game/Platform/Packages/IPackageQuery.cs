namespace Longhaul.Game.Platform.Packages;

/// <summary>Answers whether another application is installed on this device.</summary>
public interface IPackageQuery
{
    bool IsInstalled(string packageName);
}
