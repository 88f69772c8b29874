/*
 * Builds the common materials once, when a context first reads Current, and keeps them in get-only
 * properties. Those made by Lit also go into a name table that Named extends on demand, so asking
 * again for the same shader and name returns the same instance. Callers share these instances:
 * changing a colour or float on one changes every mesh that uses it. NewBeam and NewPaint are for
 * callers that need a material they can alter alone.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Textures;

namespace Longhaul.Game.Content.Models;

/// <summary>
/// The shared materials of the models, one set per game context, so that every truck, trailer and
/// prop draws with a handful of materials (the renderer batches by material).
/// </summary>
public sealed class Palette
{
    private static readonly ContextStatic<Palette> current = new();

    /// <summary>
    /// The first read in a context runs the whole constructor, which also gets three textures from
    /// PaintTextures; later reads return that instance.
    /// </summary>
    public static Palette Current => current.Value ??= new Palette();

    /// <summary>
    /// Keyed by "shader|name". The initialiser runs before the constructor body, so Lit can already
    /// add to it there.
    /// </summary>
    private readonly Dictionary<string, Material> byName = new(StringComparer.Ordinal);

    private Palette()
    {
        DarkMetal = Lit("DarkMetal", 0.13f, 0.13f, 0.14f, 0.35f);
        Chrome = Lit("Chrome", 0.82f, 0.84f, 0.88f, 0.9f);
        Steel = Lit("Steel", 0.55f, 0.56f, 0.58f, 0.5f);
        Rubber = Lit("Rubber", 0.06f, 0.06f, 0.065f, 0.1f);
        Rim = Lit("Rim", 0.72f, 0.73f, 0.75f, 0.6f);
        Plastic = Lit("Plastic", 0.08f, 0.08f, 0.09f, 0.25f);
        Glass = Lit("Glass", 0.1f, 0.14f, 0.18f, 0.95f);
        Glass.SetFloat("_Glossiness", 0.95f);
        Wood = Lit("Wood", 0.55f, 0.38f, 0.2f, 0.1f);
        WoodEnd = Lit("WoodEnd", 0.78f, 0.62f, 0.4f, 0.05f);
        Tarp = Lit("Tarp", 0.2f, 0.32f, 0.55f, 0.15f);
        TarpWhite = Lit("TarpWhite", 0.86f, 0.87f, 0.88f, 0.2f);
        Container = Lit("Container", 0.72f, 0.24f, 0.12f, 0.3f);
        Cement = Lit("Cement", 0.78f, 0.78f, 0.76f, 0.4f);
        Gravel = Lit("Gravel", 0.48f, 0.44f, 0.4f, 0.05f);
        // Stored as "SafetyYellow", so Named("Yellow", ...) would make a second material instead
        // of finding this one.
        Yellow = Lit("SafetyYellow", 0.95f, 0.72f, 0.08f, 0.3f);
        Interior = Lit("Interior", 0.16f, 0.15f, 0.15f, 0.1f);
        Interior.SetColor("_EmisColor", Color.Black);
        SteeringWheel = Lit("SteeringWheel", 0.05f, 0.05f, 0.05f, 0.3f);
        SteeringWheel.SetColor("_EmisColor", Color.Black);
        Rain = new Material("Unlit/Transparent") { Name = "RainDrops", RenderQueue = 3000 };
        // Alpha 0 keeps the drops invisible until some caller raises it.
        Rain.Color = new Color(1, 1, 1, 0);
        Rain.MainTexture = PaintTextures.RainDrops();
        // Lower queues draw first: blob shadows (2999), then rain (3000), then headlight beams
        // (3100).
        Shadow = new Material("Unlit/Transparent") { Name = "BlobShadow", RenderQueue = 2999 };
        Shadow.Color = new Color(0, 0, 0, 0.45f);
        Shadow.MainTexture = PaintTextures.BlobShadow();
        LampWhite = Lamp("LampWhite", new Color(1f, 0.97f, 0.88f));
        LampRed = Lamp("LampRed", new Color(0.95f, 0.05f, 0.03f));
        LampAmber = Lamp("LampAmber", new Color(1f, 0.55f, 0.05f));
        LampOff = Lit("LampLens", 0.75f, 0.75f, 0.72f, 0.9f);
        TailOff = Lit("TailLens", 0.45f, 0.04f, 0.03f, 0.8f);
        IndicatorOff = Lit("IndicatorLens", 0.6f, 0.35f, 0.05f, 0.8f);
        Beam = new Material("Particles/Additive") { Name = "HeadlightBeam", RenderQueue = 3100 };
        Beam.Color = new Color(1f, 0.95f, 0.8f, 0.35f);
        Beam.MainTexture = PaintTextures.BeamSpot();
    }

    public Material DarkMetal { get; }
    public Material Chrome { get; }
    public Material Steel { get; }
    public Material Rubber { get; }
    public Material Rim { get; }
    public Material Plastic { get; }
    public Material Glass { get; }
    public Material Wood { get; }
    public Material WoodEnd { get; }
    public Material Tarp { get; }
    public Material TarpWhite { get; }
    public Material Container { get; }
    public Material Cement { get; }
    public Material Gravel { get; }
    public Material Yellow { get; }
    public Material Interior { get; }
    public Material SteeringWheel { get; }
    public Material Rain { get; }
    public Material Shadow { get; }
    public Material LampWhite { get; }
    public Material LampRed { get; }
    public Material LampAmber { get; }
    public Material LampOff { get; }
    public Material TailOff { get; }
    public Material IndicatorOff { get; }
    public Material Beam { get; }

    /// <summary>A headlight projector's own material (the lamp cycle changes its colour).</summary>
    public Material NewBeam() => new(Beam) { Name = "HeadlightBeam" };

    /// <summary>A lit, untextured material by colour, shared by name (props, traffic bodies, trailers).</summary>
    public Material Named(string name, float r, float g, float b, float smoothness = 0.3f, string shader = "Standard")
    {
        // The colour and smoothness are not part of the key, so the first call decides them and
        // later values are ignored. Named("Steel", 1, 0, 0) returns the grey Steel, because Lit
        // has stored it as "Standard|Steel".
        string key = shader + "|" + name;
        if (!byName.TryGetValue(key, out var m))
        {
            m = new Material(shader) { Name = name };
            m.Color = new Color(r, g, b);
            m.SetFloat("_Glossiness", smoothness);
            byName[key] = m;
        }
        return m;
    }

    /// <summary>
    /// A new paintable material for one truck's body or cab: the paint is the detail texture
    /// "_DetailAlbedoMap" (multiplied by two over the grey base, so "no texture" reads as grey).
    /// </summary>
    public static Material NewPaint(string name, Texture? paint)
    {
        // Made anew on each call and kept out of byName, so repainting one truck leaves the others
        // alone.
        var m = new Material("Standard (Specular setup)") { Name = name };
        m.Color = new Color(0.5f, 0.5f, 0.52f);
        m.SetColor("_SpecColor", new Color(0.25f, 0.25f, 0.25f));
        m.SetFloat("_Glossiness", 0.75f);
        m.SetFloat("_SpecularHighlights", 1f);
        m.SetTexture("_DetailAlbedoMap", paint);
        return m;
    }

    /// <summary>
    /// Only for the constructor's opaque materials; it also makes them reachable through Named.
    /// </summary>
    private Material Lit(string name, float r, float g, float b, float smoothness)
    {
        var m = new Material("Standard") { Name = name };
        m.Color = new Color(r, g, b);
        m.SetFloat("_Glossiness", smoothness);
        // Metalness is chosen by name: these three get 0.8 and the rest 0, so renaming one of them
        // also changes its look.
        m.SetFloat("_Metallic", name is "Chrome" or "Steel" or "Rim" ? 0.8f : 0f);
        // The key must keep the form Named builds, or Named would create a duplicate.
        byName["Standard|" + name] = m;
        return m;
    }

    /// <summary>
    /// Not entered in byName. The colour is set twice, as base and as emission, and the emission
    /// value needs its keyword switched on to count.
    /// </summary>
    private static Material Lamp(string name, Color c)
    {
        var m = new Material("Unlit/Color") { Name = name };
        m.Color = c;
        m.SetColor("_EmissionColor", c);
        m.EnableKeyword("_EMISSION");
        return m;
    }
}
