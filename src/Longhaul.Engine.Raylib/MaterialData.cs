using System.Numerics;

namespace Longhaul.Engine.Raylib;

/// <summary>What the renderer needs from a material, read from its dictionaries only when it changed.</summary>
internal sealed class MaterialData
{
    public int Id;
    public string Name = "";
    public int Version = int.MinValue;
    public Shader? Shader;
    public int ProgramIndex;
    public bool Transparent;
    public bool Additive;
    public bool TwoSided;
    public int Queue;
    public Vector4 Color;
    public Texture? Main;
    public Vector4 MainST;
    public Texture? Detail;
    public Vector4 DetailST;
    public Texture? Occlusion;
    public Vector3 Emission;
    /// <summary>Smoothness, metallic, specular highlights on (above 1.5: wet by the excess), occlusion strength.</summary>
    public Vector4 Surface;
    /// <summary>The specular colour, or −1 in red for the metallic setup.</summary>
    public Vector3 SpecColor;
    public float VertexColor;

    /// <summary>Albedo lost and smoothness reached at full wetness ("_Wetness" 1).</summary>
    public const float WetDarkening = 0.45f, WetSmoothness = 0.88f;

    public const int LitSpecular = 0, LitDiffuse = 1, Unlit = 2;

    /// <summary>The Standard program with its lamps worked out per vertex (the lower quality levels).</summary>
    public const int LitSpecularVertexLights = 3;

    public void Sync(Material m)
    {
        if (m.Version == Version && ReferenceEquals(m.Shader, Shader)) return;
        Version = m.Version;
        Shader = m.Shader;
        Name = m.Name;
        string name = m.Shader.Name;
        bool particles = name.StartsWith("Particles", StringComparison.Ordinal);
        bool unlit = !m.Shader.IsLit;
        bool standard = name.StartsWith("Standard", StringComparison.Ordinal);
        ProgramIndex = unlit ? Unlit : standard ? LitSpecular : LitDiffuse;
        Additive = name.Contains("Additive", StringComparison.Ordinal);
        // The Standard shader's rendering mode: 2 fade, 3 transparent.
        Transparent = Additive || particles || name.Contains("Transparent", StringComparison.Ordinal)
            || m.RenderQueue >= 3000 || (standard && m.GetFloat("_Mode") >= 2f);
        Queue = m.RenderQueue < 2500 && Transparent ? 3000 : m.RenderQueue;
        TwoSided = particles;
        var c = m.HasColor("_Color") ? m.GetColor("_Color") : Engine.Color.White;
        if (particles && m.HasColor("_TintColor")) c = m.GetColor("_TintColor");
        Color = c.ToVector4();
        Main = m.GetTexture("_MainTex");
        MainST = m.GetTextureST("_MainTex");
        Detail = m.GetTexture("_DetailAlbedoMap");
        DetailST = m.GetTextureST("_DetailAlbedoMap");
        Occlusion = m.GetTexture("_OcclusionMap");
        var e = m.HasColor("_EmisColor") ? m.GetColor("_EmisColor") : default;
        if (m.IsKeywordEnabled("_EMISSION") && m.HasColor("_EmissionColor")) e += m.GetColor("_EmissionColor");
        Emission = new Vector3(e.R, e.G, e.B);
        bool glossFromMap = m.GetTexture("_MetallicGlossMap") is not null || m.GetTexture("_SpecGlossMap") is not null
            || m.IsKeywordEnabled("_SMOOTHNESS_TEXTURE_ALBEDO_CHANNEL_A");
        float smooth = glossFromMap ? m.GetFloat("_GlossMapScale", 1f) : m.GetFloat("_Glossiness", 0.5f);
        bool highlights = !m.IsKeywordEnabled("_SPECULARHIGHLIGHTS_OFF") && m.GetFloat("_SpecularHighlights", 1f) != 0f;
        float occ = Occlusion is null ? 0f : m.GetFloat("_OcclusionStrength", 1f);
        Surface = new Vector4(Math.Clamp(smooth, 0f, 1f), Math.Clamp(m.GetFloat("_Metallic"), 0f, 1f), highlights ? 1 : 0, occ);
        // A wet surface (rain on the road): darker, smoother, and it catches the light.
        float wet = Math.Clamp(m.GetFloat("_Wetness"), 0f, 1f);
        if (wet > 0f)
        {
            Color = new Vector4(Color.X * (1f - WetDarkening * wet), Color.Y * (1f - WetDarkening * wet), Color.Z * (1f - WetDarkening * wet), Color.W);
            Surface.X += (WetSmoothness - Surface.X) * wet;
            // Highlights on, and the wetness passed above 1.5 for the lamps' reflections.
            if (wet >= 0.1f) Surface.Z = 1.5f + 0.5f * wet;
        }
        if (name == "Standard (Specular setup)")
        {
            var s = m.HasColor("_SpecColor") ? m.GetColor("_SpecColor") : new Color(0.2f, 0.2f, 0.2f);
            SpecColor = new Vector3(s.R, s.G, s.B);
        }
        else
        {
            SpecColor = new Vector3(-1, 0, 0);
        }
        VertexColor = particles ? 1f : 0f;
    }
}
