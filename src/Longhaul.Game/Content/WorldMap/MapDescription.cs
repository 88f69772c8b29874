using System.Numerics;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Content.WorldMap;

/// <summary>A place where roads meet: a city's centre or a country junction. Positions are world x and z.</summary>
public sealed record MapNode(string Name, Vector2 Position, Custom.Cities? City, int Seed);

/// <summary>
/// How a city's buildings look from the road: the share of towers near the centre, their height and
/// footprint, the share of warehouses, how densely it is built, and one landmark tower (0: none).
/// </summary>
public sealed record Skyline(float TowerShare, float TowerHeight, float Footprint, float WarehouseShare, float Density, float Landmark);

/// <summary>A fuel or repair lay-by at a share of a road's length, on the right of the drawing direction.</summary>
public sealed record MapStation(float At, bool Repair, float Price);

/// <summary>A stretch of a road that runs through a hill, from one share of its length to another.</summary>
public sealed record MapTunnel(float From, float To);

/// <summary>
/// A road between two nodes through bend points, two lanes each way. The drawing direction (from
/// <see cref="From"/> to <see cref="To"/>) names the forward lanes; the other lanes run back.
/// </summary>
public sealed record MapRoad(string Name, string From, string To, Vector2[] Via, MapTunnel[] Tunnels, MapStation[] Stations, bool Country);

/// <summary>
/// The one description of the world: the nine cities across about 12 x 9 km, the country junctions
/// and the roads, ring and cross, that join them. The scene's sections, the route template, the menu
/// map, the traffic lanes and the overview picture are all derived from it.
/// </summary>
public static class MapDescription
{
    public const float HalfWidth = 6000f, HalfDepth = 4500f;

    public static readonly MapNode[] Nodes =
    [
        new("Vancouver", new(-5200, 800), Custom.Cities.Vancouver, 11),
        new("Yukon", new(-4000, 3700), Custom.Cities.Yukon, 23),
        new("Saskatoon", new(-700, 3500), Custom.Cities.Saskatoon, 37),
        new("Quebec", new(3600, 3300), Custom.Cities.Quebec, 41),
        new("Newfoundland", new(5300, 500), Custom.Cities.Newfoundland, 53),
        new("Charlottetown", new(3600, -3600), Custom.Cities.Charlottetown, 67),
        new("Calgary", new(-2800, -300), Custom.Cities.Calgary, 71),
        new("Toronto", new(1300, -1300), Custom.Cities.Toronto, 83),
        new("Ottawa", new(1500, 1500), Custom.Cities.Ottawa, 97),
        new("SouthCross", new(-1300, -3500), null, 101),
        new("PrairieCross", new(-800, 800), null, 103),
    ];

    private static MapTunnel[] NoTunnel => [];
    private static MapStation[] NoStation => [];

    public static readonly MapRoad[] Roads =
    [
        // The ring.
        new("Highway1", "Vancouver", "Yukon", [new(-5000, 1900), new(-4300, 2900)], NoTunnel, [new(0.5f, false, 1.1f)], false),
        new("Highway2", "Yukon", "Saskatoon", [new(-3100, 3950), new(-1900, 3300)], [new(0.42f, 0.5f)], NoStation, false),
        new("Highway3", "Saskatoon", "Quebec", [new(600, 3900), new(2200, 3700)], NoTunnel, [new(0.55f, true, 1.2f)], false),
        new("Highway4", "Quebec", "Newfoundland", [new(4600, 2700), new(5000, 1600)], NoTunnel, [new(0.45f, false, 1f)], false),
        new("Highway5", "Newfoundland", "Charlottetown", [new(5400, -1200), new(4700, -2700)], [new(0.35f, 0.42f)], NoStation, false),
        new("Highway6", "Charlottetown", "SouthCross", [new(2200, -3950), new(400, -3500)], NoTunnel, [new(0.6f, false, 0.9f)], false),
        new("Highway7", "SouthCross", "Vancouver", [new(-3000, -3300), new(-4600, -1800)], NoTunnel, [new(0.5f, true, 1f)], false),
        // The cross roads.
        new("CountryRoad8", "Vancouver", "Calgary", [new(-4200, 500), new(-3500, -100)], NoTunnel, NoStation, true),
        new("CountryRoad9", "Calgary", "PrairieCross", [new(-2200, 500)], NoTunnel, NoStation, true),
        new("CountryRoad10", "PrairieCross", "Saskatoon", [new(-500, 1800), new(-900, 2700)], NoTunnel, [new(0.5f, false, 0.95f)], true),
        new("CountryRoad11", "PrairieCross", "Ottawa", [new(300, 1100)], NoTunnel, NoStation, true),
        new("Highway12", "Ottawa", "Quebec", [new(2500, 2100), new(3000, 2900)], NoTunnel, NoStation, false),
        new("Highway13", "Ottawa", "Toronto", [new(1700, 400), new(1200, -500)], NoTunnel, [new(0.5f, true, 1.05f)], false),
        new("Highway14", "Toronto", "Newfoundland", [new(2600, -1100), new(4000, -200)], [new(0.5f, 0.58f)], [new(0.25f, false, 1f)], false),
        new("CountryRoad15", "Toronto", "Charlottetown", [new(1900, -2300), new(2900, -3000)], NoTunnel, NoStation, true),
        new("CountryRoad16", "Calgary", "SouthCross", [new(-2500, -1500), new(-1600, -2600)], NoTunnel, NoStation, true),
        new("CountryRoad17", "Toronto", "SouthCross", [new(300, -2000), new(-600, -2900)], NoTunnel, [new(0.5f, false, 0.9f)], true),
    ];

    /// <summary>Each city its own skyline, so a screenshot tells where it was taken.</summary>
    public static Skyline SkylineOf(Custom.Cities c) => c switch
    {
        Custom.Cities.Toronto => new(0.5f, 120f, 20f, 0.3f, 0.85f, 230f),
        Custom.Cities.Vancouver => new(0.6f, 95f, 14f, 0.2f, 0.85f, 0f),
        Custom.Cities.Calgary => new(0.3f, 115f, 28f, 0.5f, 0.8f, 150f),
        Custom.Cities.Quebec => new(0.05f, 35f, 18f, 0.2f, 1.1f, 0f),
        Custom.Cities.Ottawa => new(0.45f, 60f, 22f, 0.3f, 0.9f, 95f),
        Custom.Cities.Saskatoon => new(0.25f, 42f, 24f, 0.7f, 0.75f, 0f),
        Custom.Cities.Yukon => new(0f, 20f, 16f, 0.45f, 0.55f, 0f),
        Custom.Cities.Newfoundland => new(0.15f, 30f, 20f, 0.8f, 0.8f, 0f),
        _ => new(0.2f, 45f, 18f, 0.3f, 0.7f, 75f),
    };

    public static MapNode Node(string name)
    {
        foreach (var n in Nodes)
        {
            if (n.Name == name) return n;
        }
        throw new KeyNotFoundException("No map node " + name);
    }

    public static MapNode CityNode(Custom.Cities c) => Node(c.ToString());

    /// <summary>The ground's height: gentle rolling hills, levelled around cities and junctions.</summary>
    public static float Height(float x, float z)
    {
        float h = 9f * MathF.Sin(x / 910f + 0.7f) * MathF.Cos(z / 730f - 0.3f)
                + 6f * MathF.Sin((x + z) / 1370f + 1.9f)
                + 2.5f * MathF.Sin(x / 260f) * MathF.Sin(z / 310f + 0.5f);
        foreach (var n in Nodes)
        {
            float inner = n.City is null ? 60f : 320f, outer = n.City is null ? 260f : 650f;
            float d = Vector2.Distance(new Vector2(x, z), n.Position);
            if (d >= outer) continue;
            float w = d <= inner ? 1f : 1f - Smooth((d - inner) / (outer - inner));
            h += (RawHeight(n.Position.X, n.Position.Y) - h) * w;
        }
        return h;
    }

    private static float RawHeight(float x, float z) =>
        9f * MathF.Sin(x / 910f + 0.7f) * MathF.Cos(z / 730f - 0.3f)
        + 6f * MathF.Sin((x + z) / 1370f + 1.9f)
        + 2.5f * MathF.Sin(x / 260f) * MathF.Sin(z / 310f + 0.5f);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
