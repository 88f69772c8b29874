using Longhaul.Engine;

namespace Longhaul.Game.World;

/// <summary>
/// A map-section streaming volume, named after its section followed by "Load"; entering it shows
/// that section.
/// </summary>
public partial class LoadMap : Behaviour
{
    /// <summary>The loading overlay shown while an advert pause runs.</summary>
    public GameObject? Loading;
}
