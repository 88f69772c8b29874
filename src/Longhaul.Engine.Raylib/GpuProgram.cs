/*
 * Compiles a vertex and fragment shader pair and looks up its uniform locations once, in the
 * constructor, so drawing code need not search by name. The static Set overloads then send values
 * by location. They take no program, so they write to whichever one is bound, and the caller must
 * enable the matching program first.
 */
using System.Numerics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>One compiled GPU program with its uniform locations found once.</summary>
internal sealed unsafe class GpuProgram
{
    public readonly Raylib_cs.Shader Shader;
    public readonly int Index;
    public readonly bool Lit;
    public readonly bool Valid;
    public int ViewProj, Model, ShadowMatrix, MainST, Color, MainTex, CamPos, Fog, FogColor, VertexColor;
    public int DetailTex, DetailST, HasDetail, Emission, SunDir, SunColor, AmbientSky, AmbientEquator, AmbientGround;
    public int LightCount, LightPos, LightColor, LightDir, EnvMap, Reflection, Surface, SpecColor;
    public int ShadowMap, ShadowParams, ShadowFilter, OcclusionTex, DepthBias;

    /// <summary>The camera pass whose frame uniforms this program holds.</summary>
    public int FrameStamp = -1;
    public int LastLightMask = -1;
    /// <summary>Whether fog is switched off for the material being drawn (the sky).</summary>
    public bool FogCleared;

    public GpuProgram(int index, string vs, string fs, bool lit, EngineLog log, string name)
    {
        Index = index;
        Lit = lit;
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        // On a failed compile raylib can hand back its default shader's id instead of 0, so both
        // are checked. Construction carries on either way, and callers have to test Valid.
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) log.Error($"The GPU program for {name} did not compile; its objects draw flat.");
        // Gives -1 for a uniform the linked program lacks, including one the GLSL compiler dropped
        // as unused; Set skips such locations.
        int L(string n) => Raylib_cs.Raylib.GetShaderLocation(Shader, n);
        ViewProj = L("u_viewProj"); Model = L("u_model"); ShadowMatrix = L("u_shadowMatrix"); MainST = L("u_mainST");
        Color = L("u_color"); MainTex = L("u_mainTex"); CamPos = L("u_camPos"); Fog = L("u_fog"); FogColor = L("u_fogColor");
        VertexColor = L("u_vertexColor"); DepthBias = L("u_depthBias");
        AmbientSky = L("u_ambientSky"); AmbientEquator = L("u_ambientEquator"); AmbientGround = L("u_ambientGround");
        SunDir = L("u_sunDir"); SunColor = L("u_sunColor");
        LightCount = L("u_lightCount"); LightPos = L("u_lightPos"); LightColor = L("u_lightColor"); LightDir = L("u_lightDir");
        // In an unlit program the locations assigned below stay 0, which Set accepts as real, so
        // they are meaningful only when Lit is true.
        if (!lit) return;
        DetailTex = L("u_detailTex"); DetailST = L("u_detailST"); HasDetail = L("u_hasDetail"); Emission = L("u_emission");
        EnvMap = L("u_envMap");
        Reflection = L("u_reflection"); Surface = L("u_surface"); SpecColor = L("u_specColor"); ShadowMap = L("u_shadowMap");
        ShadowParams = L("u_shadowParams"); ShadowFilter = L("u_shadowFilter"); OcclusionTex = L("u_occlusionTex");
    }

    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    /// <summary>
    /// The argument's type picks the overload: 1 lands here and 1f in the float version, and GL
    /// rejects an integer sent to a float uniform.
    /// </summary>
    public static void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    /// <summary>Sends row-vector matrices; the programs multiply vectors from the left.</summary>
    public static void Set(int loc, Matrix4x4* m, int count) { if (loc >= 0) Rlgl.SetUniformMatrices(loc, m, count); }

    /// <summary>
    /// Here count is in vectors, not floats: 4 reads 16 floats from v.
    /// </summary>
    public static void Set(int loc, Vector4* v, int count) { if (loc >= 0) Rlgl.SetUniform(loc, v, (int)ShaderUniformDataType.Vec4, count); }
}
