using Longhaul.Engine;

namespace Longhaul.Game.Jobs;

/// <summary>A city's delivery yard: entering with the job's trailer shows the parking panel.</summary>
public partial class DeliverArea : Behaviour
{
}
