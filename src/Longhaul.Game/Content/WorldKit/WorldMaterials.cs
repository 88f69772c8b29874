using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Sky;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// The world's shared materials, made once per scene build (never shared between games). Road
/// surfaces expect u from 0 to 1 across the whole carriageway (two lanes each way) and v as metres
/// along the road divided by <see cref="RoadTextureMetres"/>; ground expects world metres divided by
/// <see cref="GroundTextureMetres"/>.
/// </summary>
/// <remarks>
/// The textures behind them are painted once per game context (<see cref="KitTextures"/>). By night
/// <see cref="SetNight"/> lights the windows and lamp heads and switches on the lamps' lights; a
/// <see cref="WorldNightSwitch"/> calls it when the sky's night flag changes.
/// </remarks>
public sealed class WorldMaterials
{
    /// <summary>Metres of road one repeat of the road texture covers (one dash and its gap).</summary>
    public const float RoadTextureMetres = 20f;

    /// <summary>Metres of ground one repeat of a ground texture covers (the junction is mapped the same way).</summary>
    public const float GroundTextureMetres = 16f;

    /// <summary>Metres of ground the broad light and dark patches laid over the ground repeat at.</summary>
    public const float GroundVariationMetres = 240f;

    private static readonly Color LampDay = new(0.78f, 0.78f, 0.74f);
    private static readonly Color LampGlow = new(1.25f, 1.05f, 0.72f);

    private readonly List<Light> lamps = new();
    private readonly SignAtlas signs;
    private bool? night;

    public WorldMaterials()
    {
        var t = KitTextures.Current;
        Textures = t;
        Road = Textured("Road", t.Road, 0.2f);
        Junction = Textured("Junction", t.Junction, 0.2f);
        Shoulder = Textured("Shoulder", t.Shoulder, 0.05f);
        Kerb = Textured("Kerb", t.Kerb, 0.1f);
        Grass = Ground("Grass", t.Grass, new Vector2(0.13f, 0.71f));
        Field = Ground("Field", t.Field, new Vector2(0.57f, 0.29f));
        Dirt = Ground("Dirt", t.Dirt, new Vector2(0.41f, 0.83f));
        Concrete = Textured("Concrete", t.Concrete, 0.1f);
        Wall = Textured("Wall", t.Wall, 0.05f);
        Roof = Textured("Roof", t.Roof, 0.25f);
        Windows = Textured("Windows", t.WindowsDay, 0.75f);
        Windows.SetFloat("_SpecularHighlights", 1f);
        Facade = Textured("Facade", t.FacadeDay, 0.8f);
        Facade.SetFloat("_SpecularHighlights", 1f);
        Metal = Textured("Metal", t.Metal, 0.55f);
        Metal.SetFloat("_SpecularHighlights", 1f);
        Metal.SetFloat("_Metallic", 0.4f);
        Foliage = Textured("Foliage", t.Foliage, 0.05f);
        Bark = Textured("Bark", t.Bark, 0.05f);
        Rock = Textured("Rock", t.Rock, 0.15f);
        Mountain = Textured("Mountain", t.Mountain, 0f);
        Sign = Textured("Sign", null, 0.3f);
        Lamp = Textured("Lamp", null, 0.5f);
        Lamp.Color = LampDay;
        Lamp.SetColor("_EmisColor", Color.Black);
        Tunnel = Textured("Tunnel", t.Tunnel, 0.1f);
        Trim = Textured("Trim", t.Trim, 0.35f);
        signs = new SignAtlas(Sign);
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

    /// <summary>Office glazing of some towers (dark frames, ribbon windows): lit from within at night like the windows.</summary>
    public Material Facade { get; }

    /// <summary>Painted accents in swatches: station fascias, doors, pumps, sign boards.</summary>
    public Material Trim { get; }

    /// <summary>The painted textures the materials use.</summary>
    public KitTextures Textures { get; }

    /// <summary>Every light of the lamps made with this kit; on at night only.</summary>
    public IReadOnlyList<Light> Lamps => lamps;

    /// <summary>Whether the night look is on; null until first set.</summary>
    public bool? IsNight => night;

    /// <summary>Materials of the text pages road signs use (the first is <see cref="Sign"/>).</summary>
    public int SignPageCount => signs.PageCount;

    internal SignAtlas Signs => signs;

    /// <summary>Meshes of props that are always the same (the street lamp), shared by every copy so unmerged ones draw instanced.</summary>
    internal Dictionary<string, List<(Material Material, Mesh Mesh)>> SharedProps { get; } = new(StringComparer.Ordinal);

    /// <summary>The context's generated meshes, kept from one build of the world to the next.</summary>
    public WorldMeshCache Meshes { get; } = WorldMeshCache.Current;

    private Dictionary<string, Material>? byName;

    /// <summary>The kit's material of a name (a cached prop's meshes remember their materials by name).</summary>
    internal Material Named(string name)
    {
        if (byName is null)
        {
            byName = new Dictionary<string, Material>(StringComparer.Ordinal);
            foreach (var mat in All) byName.TryAdd(mat.Name, mat);
        }
        return byName[name];
    }

    /// <summary>Every material of the kit, sign pages included.</summary>
    public IEnumerable<Material> All
    {
        get
        {
            foreach (var m in new[] { Road, Junction, Shoulder, Kerb, Grass, Field, Dirt, Concrete, Wall, Roof, Windows, Metal, Foliage, Bark, Rock, Mountain, Lamp, Tunnel, Trim, Facade }) yield return m;
            yield return Sign;
            for (int i = 1; i < signs.PageCount; i++) yield return signs.PageMaterial(i);
        }
    }

    /// <summary>
    /// Switches the night look: windows shine by their own light (unlit, lit panes warm or cool,
    /// some dark), lamp heads glow and the lamps' lights come on. Does nothing when already so.
    /// </summary>
    public void SetNight(bool isNight)
    {
        if (night == isNight) return;
        night = isNight;
        var shader = Shader.Find(isNight ? "Unlit/Texture" : "Standard")!;
        Windows.Shader = shader;
        Windows.MainTexture = isNight ? Textures.WindowsNight : Textures.WindowsDay;
        Facade.Shader = shader;
        Facade.MainTexture = isNight ? Textures.FacadeNight : Textures.FacadeDay;
        Lamp.SetColor("_EmisColor", isNight ? LampGlow : Color.Black);
        for (int i = 0; i < lamps.Count; i++) lamps[i].Enabled = isNight;
    }

    /// <summary>Adds a lamp's light, switched to the current look.</summary>
    public void RegisterLamp(Light light)
    {
        lamps.Add(light);
        light.Enabled = night == true;
    }

    /// <summary>
    /// Puts a <see cref="WorldNightSwitch"/> for these materials on <paramref name="host"/>, following
    /// <paramref name="sky"/> (or the scene's sky, found when it starts).
    /// </summary>
    public WorldNightSwitch AttachNightSwitch(GameObject host, SkySystem? sky = null)
    {
        var s = host.AddComponent<WorldNightSwitch>();
        s.Materials = this;
        s.Sky = sky;
        return s;
    }

    private static Material Textured(string name, Texture2D? tex, float gloss)
    {
        var m = new Material("Standard") { Name = name, Color = Color.White };
        if (tex is not null) m.MainTexture = tex;
        m.SetFloat("_Glossiness", gloss);
        // Matte surfaces skip the highlight, which software GL pays for per pixel.
        m.SetFloat("_SpecularHighlights", 0f);
        return m;
    }

    private Material Ground(string name, Texture2D tex, Vector2 variationOffset)
    {
        var m = Textured(name, tex, 0f);
        // The broad patches, doubled by the lit shader around mid grey, on the same UVs at a far larger scale.
        m.SetTexture("_DetailAlbedoMap", Textures.GroundVariation);
        float k = GroundTextureMetres / GroundVariationMetres;
        m.SetTextureScale("_DetailAlbedoMap", new Vector2(k, k));
        m.SetTextureOffset("_DetailAlbedoMap", variationOffset);
        return m;
    }
}
