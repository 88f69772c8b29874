using Longhaul.Engine;

namespace Longhaul.Game.Jobs;

/// <summary>A city depot's job board: entering offers the job list.</summary>
public partial class OpenJobList : Behaviour
{
}
