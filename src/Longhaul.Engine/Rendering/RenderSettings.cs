/*
 * Holds the scene-wide lighting values and two kinds of texture that are not plain 2D images. The
 * values live in a RenderSettingsState owned by the engine context's render state, and the static
 * RenderSettings keeps none of its own: its properties read and write straight through to the
 * current context's object. Cubemap and RenderTexture share the Version counter of their base
 * class, which must move after a change of content or size for the renderer to notice it.
 */
namespace Longhaul.Engine;

public enum AmbientMode
{
    /// <summary>Sky, equator and ground colours blended by the surface's facing.</summary>
    Trilight,
    /// <summary>One colour, the sky colour (also called the ambient light).</summary>
    Flat,
}

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>Scene-wide lighting: fog, ambient light, reflection, the sun.</summary>
public sealed class RenderSettingsState
{
    /// <summary>
    /// Off until a scene turns it on, although the colour, mode and distances below already hold
    /// usable defaults.
    /// </summary>
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public float FogDensity { get; set; } = 0.01f;
    /// <summary>
    /// The three ambient colours start out equal, so going from Flat to Trilight changes nothing
    /// visible until one of them is set.
    /// </summary>
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;
    /// <summary>The same colour as the ambient sky colour.</summary>
    public Color AmbientLight { get => AmbientSkyColor; set => AmbientSkyColor = value; }
    /// <summary>
    /// Also the store behind AmbientLight, so setting either one replaces the sky part of the
    /// Trilight blend as well.
    /// </summary>
    public Color AmbientSkyColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color AmbientEquatorColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color AmbientGroundColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public float AmbientIntensity { get; set; } = 1f;
    public float ReflectionIntensity { get; set; } = 1f;
    public Cubemap? CustomReflection { get; set; }
    public Light? Sun { get; set; }
    public Material? Skybox { get; set; }
}

/// <summary>Render settings facade.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up on each access instead of cached, so the facade follows whichever context is
    /// current.
    /// </summary>
    private static RenderSettingsState S => EngineContext.Current.Render.Settings;

    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static AmbientMode AmbientMode { get => S.AmbientMode; set => S.AmbientMode = value; }
    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static Color AmbientSkyColor { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }
    public static Color AmbientEquatorColor { get => S.AmbientEquatorColor; set => S.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static float ReflectionIntensity { get => S.ReflectionIntensity; set => S.ReflectionIntensity = value; }
    public static Cubemap? CustomReflection { get => S.CustomReflection; set => S.CustomReflection = value; }
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }
    public static Material? Skybox { get => S.Skybox; set => S.Skybox = value; }
}

/// <summary>A cube map (six square faces), for reflections.</summary>
public sealed class Cubemap : Texture
{
    public Cubemap(int size)
    {
        Width = Height = size;
        Faces = new Color32[6][];
        // Each face is its own row of size × size pixels: a size of 256 gives six arrays of
        // 65,536.
        for (int i = 0; i < 6; i++) Faces[i] = new Color32[size * size];
    }

    /// <summary>Faces in the order +X, −X, +Y, −Y, +Z, −Z.</summary>
    public Color32[][] Faces { get; }

    /// <summary>
    /// Writes into the Faces arrays go unseen by themselves; call this once after a group of them.
    /// </summary>
    public void MarkChanged() => Version++;
}

/// <summary>A texture a camera renders into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        Width = width;
        Height = height;
        Depth = depth;
    }

    /// <summary>
    /// Fixed at construction; Resize leaves it alone.
    /// </summary>
    public int Depth { get; }

    /// <summary>Bumped each time a camera renders into it.</summary>
    public int RenderCount { get; internal set; }

    /// <summary>
    /// Sizes below 1 are raised to 1, so Resize(0, 720) gives 1 × 720. Version rises even when the
    /// size stays the same, so call it only on a real change.
    /// </summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Version++;
    }
}
