using Longhaul.Engine;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Core;

/// <summary>On a road or junction piece of the route template: the jobs whose route runs over it.</summary>
public sealed class NavigationPath : Behaviour
{
    /// <summary>The piece lies on the routes from each entry's origin to every city in its list.</summary>
    public List<Navigate> NavigateTo = new();

    /// <summary>True: the route runs from the first control point to the last; false: backwards.</summary>
    public bool IsArrowsStraight = true;

    public sealed class Navigate
    {
        public Custom.Cities From;
        public List<Custom.Cities> To = new();
    }
}
