using Longhaul.Engine;
using Longhaul.Testing;

namespace Longhaul.Engine.Tests;

/// <summary>A bare engine on the shared headless fixture.</summary>
public sealed class TestHost : HeadlessTestHost
{
    public TestHost(Action<HostOptions>? configure = null) : base(configure: configure)
    {
    }
}
