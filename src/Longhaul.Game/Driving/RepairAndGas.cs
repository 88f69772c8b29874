using Longhaul.Engine;

namespace Longhaul.Game.Driving;

/// <summary>A fuel or repair station on the map.</summary>
public partial class RepairAndGas : Behaviour
{
    /// <summary>"Repair" for a repair station; anything else is a fuel station.</summary>
    public string Type = "";

    /// <summary>The station's price factor.</summary>
    public float price = 1f;
}
