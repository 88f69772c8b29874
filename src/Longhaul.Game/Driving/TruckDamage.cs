using Longhaul.Engine;

namespace Longhaul.Game.Driving;

/// <summary>The condition of a truck or of the job's trailer and its cargo; hits wear it down.</summary>
public partial class TruckDamage : Behaviour
{
    /// <summary>On the job's trailer: hits damage the cargo instead of the truck.</summary>
    public bool isTrailer;
}
