namespace Longhaul.Engine;

/// <summary>
/// A shader by name with its colours, textures, floats and keywords. Renderers share materials
/// unless one asks for its own copy.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector4> textureSt = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        Shader = Shader.Find(shaderName) ?? Shader.Find("Standard")!;
        colors["_Color"] = Color.White;
    }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
        foreach (var kv in source.textureSt) textureSt[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "";

    /// <summary>The window's cached uniforms for this material.</summary>
    [NonSerialized] internal object? BackendData;

    public Shader Shader { get; set; }

    /// <summary>Draw order: below 2500 opaque, from 3000 transparent.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Bumped on every change, for renderers that cache uniforms.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : default;

    public bool HasColor(string name) => colors.ContainsKey(name);

    public void SetTexture(string name, Texture? value)
    {
        textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Tiling of a texture, kept as the float pair name_ST.x/y.</summary>
    public void SetTextureScale(string name, System.Numerics.Vector2 scale)
    {
        var st = GetTextureST(name);
        textureSt[name] = new System.Numerics.Vector4(scale.X, scale.Y, st.Z, st.W);
        Version++;
    }

    public void SetTextureOffset(string name, System.Numerics.Vector2 offset)
    {
        var st = GetTextureST(name);
        textureSt[name] = new System.Numerics.Vector4(st.X, st.Y, offset.X, offset.Y);
        Version++;
    }

    public System.Numerics.Vector2 GetTextureScale(string name) { var st = GetTextureST(name); return new(st.X, st.Y); }

    public System.Numerics.Vector2 GetTextureOffset(string name) { var st = GetTextureST(name); return new(st.Z, st.W); }

    /// <summary>Tiling (x, y) and offset (z, w) of a texture.</summary>
    public System.Numerics.Vector4 GetTextureST(string name) => textureSt.TryGetValue(name, out var v) ? v : new(1, 1, 0, 0);

    public System.Numerics.Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    public System.Numerics.Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var f) ? f : fallback;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public IReadOnlyDictionary<string, Texture?> Textures => textures;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyCollection<string> Keywords => keywords;
}

/// <summary>A shader by name; the window maps each name to a real GPU program.</summary>
public sealed class Shader
{
    // The fixed set of names the window has programs for: made once, never changed.
    private static readonly System.Collections.Frozen.FrozenDictionary<string, Shader> known = System.Collections.Frozen.FrozenDictionary.ToFrozenDictionary(
        new[]
        {
            "Standard", "Standard (Specular setup)", "Mobile/Diffuse", "Legacy Shaders/Diffuse",
            "Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Particles/Additive", "Transparent/Diffuse", "Skybox",
        },
        n => n, n => new Shader(n), StringComparer.Ordinal);

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>Lit by the sun and lamps (false for unlit and particle shaders).</summary>
    public bool IsLit => !Name.StartsWith("Unlit", StringComparison.Ordinal) && !Name.StartsWith("Particles", StringComparison.Ordinal) && Name != "Skybox";

    /// <summary>The value of a shader tag ("RenderType": "Opaque" or "Transparent"), for replacement passes.</summary>
    public string GetTag(string tag) => tag == "RenderType"
        ? (Name.Contains("Transparent", StringComparison.Ordinal) || Name.StartsWith("Particles", StringComparison.Ordinal) ? "Transparent" : "Opaque")
        : "";

    public static Shader? Find(string name)
    {
        return known.TryGetValue(name, out var s) ? s : null;
    }

    public override string ToString() => Name;
}
