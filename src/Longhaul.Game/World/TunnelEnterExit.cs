using Longhaul.Engine;

namespace Longhaul.Game.World;

/// <summary>A tunnel's volume: inside it the rain stops and the tunnel's own light takes over.</summary>
public partial class TunnelEnterExit : Behaviour
{
}
