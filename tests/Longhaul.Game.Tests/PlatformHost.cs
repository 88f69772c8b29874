using Longhaul.Engine;
using Longhaul.Testing;

namespace Longhaul.Game.Tests;

/// <summary>A bare engine (no game registrations) on the shared headless fixture, for the platform packages.</summary>
public sealed class PlatformHost : HeadlessTestHost
{
    public PlatformHost(Action<HostOptions>? configure = null, string? dataDir = null)
        : base(null, dataDir, configure, "longhaul-platform-")
    {
    }

    public static string NewDataDir() => NewDataDir("longhaul-platform-");
}
