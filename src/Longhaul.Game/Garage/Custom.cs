namespace Longhaul.Game.Garage;

/// <summary>The garage's shared tables and helpers; the map's cities are named here.</summary>
public static partial class Custom
{
    /// <summary>The map's cities. The names are saved values and scene object names: never rename them.</summary>
    public enum Cities
    {
        Toronto = 0,
        Quebec = 1,
        Vancouver = 2,
        Calgary = 3,
        Newfoundland = 4,
        Ottawa = 5,
        Yukon = 6,
        Saskatoon = 7,
        Charlottetown = 8,
    }
}
