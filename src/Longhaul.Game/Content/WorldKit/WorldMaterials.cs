using Longhaul.Engine;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// The world's shared materials, made once per scene build (never shared between games). Road
/// surfaces expect u from 0 to 1 across the whole carriageway (two lanes each way) and v as metres
/// along the road divided by <see cref="RoadTextureMetres"/>; ground expects world metres divided by
/// <see cref="GroundTextureMetres"/>.
/// </summary>
public sealed class WorldMaterials
{
    /// <summary>Metres of road one repeat of the road texture covers (one dash and its gap).</summary>
    public const float RoadTextureMetres = 20f;

    /// <summary>Metres of ground one repeat of a ground texture covers.</summary>
    public const float GroundTextureMetres = 16f;

    public WorldMaterials()
    {
        Road = Plain("Road", 0.22f, 0.22f, 0.24f);
        Junction = Plain("Junction", 0.24f, 0.24f, 0.25f);
        Shoulder = Plain("Shoulder", 0.42f, 0.4f, 0.36f);
        Kerb = Plain("Kerb", 0.7f, 0.7f, 0.68f);
        Grass = Plain("Grass", 0.33f, 0.5f, 0.27f);
        Field = Plain("Field", 0.62f, 0.55f, 0.3f);
        Dirt = Plain("Dirt", 0.45f, 0.36f, 0.25f);
        Concrete = Plain("Concrete", 0.6f, 0.6f, 0.58f);
        Wall = Plain("Wall", 0.75f, 0.72f, 0.66f);
        Roof = Plain("Roof", 0.45f, 0.22f, 0.18f);
        Windows = Plain("Windows", 0.3f, 0.35f, 0.45f);
        Metal = Plain("Metal", 0.65f, 0.67f, 0.7f);
        Foliage = Plain("Foliage", 0.18f, 0.36f, 0.16f);
        Bark = Plain("Bark", 0.35f, 0.25f, 0.16f);
        Rock = Plain("Rock", 0.5f, 0.49f, 0.47f);
        Mountain = Plain("Mountain", 0.42f, 0.45f, 0.48f);
        Sign = Plain("Sign", 0.1f, 0.4f, 0.2f);
        Lamp = Plain("Lamp", 1f, 0.95f, 0.8f);
        Tunnel = Plain("Tunnel", 0.5f, 0.48f, 0.45f);
    }

    public Material Road { get; }
    public Material Junction { get; }
    public Material Shoulder { get; }
    public Material Kerb { get; }
    public Material Grass { get; }
    public Material Field { get; }
    public Material Dirt { get; }
    public Material Concrete { get; }
    public Material Wall { get; }
    public Material Roof { get; }
    /// <summary>Building windows: lit from within at night.</summary>
    public Material Windows { get; }
    public Material Metal { get; }
    public Material Foliage { get; }
    public Material Bark { get; }
    public Material Rock { get; }
    public Material Mountain { get; }
    public Material Sign { get; }
    /// <summary>The glowing face of a lamp head.</summary>
    public Material Lamp { get; }
    public Material Tunnel { get; }

    private static Material Plain(string name, float r, float g, float b) =>
        new("Standard") { Name = name, Color = new Color(r, g, b) };
}
