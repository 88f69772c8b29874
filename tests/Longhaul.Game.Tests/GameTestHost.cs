using Longhaul.Engine;
using Longhaul.Game;
using Longhaul.Testing;

namespace Longhaul.Game.Tests;

/// <summary>
/// The real game without a window on the shared headless fixture. <see cref="HeadlessTestHost.Reopen"/>
/// closes it and starts a new host on the same directory.
/// </summary>
public sealed class GameTestHost : HeadlessTestHost
{
    public GameTestHost(string? dataDir = null, Action<HostOptions>? configure = null)
        : base(LonghaulGame.CreateHeadless, dataDir, configure, "longhaul-game-test-")
    {
    }
}
