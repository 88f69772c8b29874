using Longhaul.Engine;

namespace Longhaul.Game.Jobs;

/// <summary>The parking bay of the current job's destination.</summary>
public partial class ParkSpot : Behaviour
{
}
