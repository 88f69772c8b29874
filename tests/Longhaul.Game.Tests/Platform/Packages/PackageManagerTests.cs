/*
 * Checks that package lookups go to the query held by the current game, and that a replacement
 * does not leak into the next game.
 */
using Longhaul.Game.Platform.Packages;

namespace Longhaul.Game.Tests.Platform.Packages;

public class PackageManagerTests
{
    private sealed class Installed : IPackageQuery
    {
        public bool IsInstalled(string packageName) => packageName == "com.example.maps";
    }

    [Fact]
    public void TheDesktopHasNoPhoneAppsAndEachGameHasItsOwnQuery()
    {
        // The block closes the first game before the second opens, so a query kept for the whole
        // process would show up below.
        using (var h = new PlatformHost())
        {
            Assert.False(PackageManager.IsInstalled("com.example.maps"));
            PackageManager.Current = new Installed();
            Assert.True(PackageManager.IsInstalled("com.example.maps"));
            // Differs from the installed name only in case.
            Assert.False(PackageManager.IsInstalled("com.example.Maps"));
            Assert.False(PackageManager.IsInstalled(""));
        }
        // Another game in the same process still asks the desktop.
        using var other = new PlatformHost();
        Assert.IsType<DesktopPackageQuery>(PackageManager.Current);
    }
}
