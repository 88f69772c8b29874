/*
 * Draws the finished 3D view into the window through one full-screen pass that can smooth edges,
 * grade colours and add bloom. PostWanted reads the settings, and DrawPost then prepares whatever
 * is switched on: PrepareBloom makes a small blurred picture of the bright parts, and UpdateLut
 * refreshes the grading table when the light has changed. The three switches form a number that
 * picks a shader from a lazily filled cache, so those preparations come first, since bloom can
 * drop out and the table's form affects the shader source. Each failure has a fallback: no bloom,
 * a strip in place of the 3D table, or a plain copy. ReleasePost frees the GPU objects.
 */
using System.Numerics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Indexed by the variant number from DrawPost. Null means not tried yet, an Id of 0 means
    /// compiling failed, and anything else is ready for use.
    /// </summary>
    private readonly Raylib_cs.Shader?[] finalPrograms = new Raylib_cs.Shader?[8];
    /// <summary>
    /// Uniform locations, filled with the program of the same index. A location is -1 where that
    /// variant's source has no such active uniform.
    /// </summary>
    private readonly int[] finalPost = new int[8], finalBloom = new int[8], finalLut = new int[8];
    // The table as a 16³ texture: one filtered read grades a pixel (the strip takes two). Made
    // through OpenGL directly, as rlgl has no 3D textures; the strip stands in where that fails.
    private uint lutCubeId;
    /// <summary>
    /// Once set, UpdateLut skips the cube and uploads the strip instead.
    /// </summary>
    private bool lutCubeFailed;
    private readonly Color32[] lutCube = new Color32[ColorLut.Size * ColorLut.Size * ColorLut.Size];
    private const int LutCubeUnit = 7;
    private Raylib_cs.Shader extractProgram, blurProgram;
    private int extractPost = -1, blurPost = -1;
    /// <summary>
    /// Loaded records that compiling was tried, valid that both programs came out usable.
    /// </summary>
    private bool bloomProgramsLoaded, bloomProgramsValid;
    /// <summary>
    /// Both have the same size. The blur goes from A to B and back, so the result to read is in A.
    /// </summary>
    private RenderTexture2D bloomA, bloomB;
    private bool hasBloom;
    private uint lutId;
    /// <summary>
    /// The table as built on the CPU, and the source for both the strip and the cube upload.
    /// </summary>
    private readonly Color32[] lutStrip = new Color32[ColorLut.Width * ColorLut.Height];
    private GradeLook lutLook;
    private bool lutBuilt;

    /// <summary>How much of the bloom picture is added back.</summary>
    private const float BloomStrength = 2.0f;
    /// <summary>What counts as bright: lower at night, when lamps and windows are bright against a dark scene.</summary>
    private float BloomThreshold()
    {
        var sun = ctx.Render.Settings.Sun;
        // A missing or inactive sun counts as night. Intensity 0.4 gives day 0.5 and a threshold
        // of 0.61; from 0.8 upwards the threshold stays at 0.82.
        float day = sun is not null && sun.IsActiveAndEnabled ? Math.Clamp(sun.Intensity / 0.8f, 0f, 1f) : 0f;
        return 0.4f + 0.42f * day;
    }

    /// <summary>Whether the 3D view goes through the post pass this frame.</summary>
    private bool PostWanted(out bool aa, out bool grade, out bool bloom)
    {
        var p = ctx.Render.PostEffects;
        aa = p.AntiAliasing != AntiAliasingMode.Off;
        grade = p.ColorGrading;
        bloom = p.Bloom;
        return aa || grade || bloom;
    }

    /// <summary>The scene target to the window through one full-screen pass (after the quarter-size bloom steps).</summary>
    private void DrawPost(int winW, int winH, bool aa, bool grade, bool bloom)
    {
        var scene = sceneTarget.Texture;
        // Done before the window pass because it draws into other render targets. On failure the
        // flag is cleared, so the variant below is one that samples no bloom texture.
        if (bloom && !PrepareBloom(scene)) bloom = false;
        if (grade) UpdateLut();
        // Read after UpdateLut, which is what creates the cube; before it, the first graded frame
        // would ask for the strip shader.
        bool cube = grade && lutCubeId != 0;
        // One bit per effect: edge smoothing with bloom but no grading is 1 + 4 = 5, and all three
        // give 7, the last slot of the arrays.
        int variant = (aa ? 1 : 0) | (grade ? 2 : 0) | (bloom ? 4 : 0);
        var shader = FinalProgram(variant, cube);
        // Has to follow PrepareBloom, which switches blending back on when it ends. With blending
        // off, the scene's alpha cannot mix the window's old contents into the picture.
        Rlgl.DisableColorBlend();
        // OpenGL keeps a render texture's bottom row first, so the negative height turns the
        // picture upright.
        var src = new Rectangle(0, 0, scene.Width, -scene.Height);
        if (shader is { } s)
        {
            Raylib_cs.Raylib.BeginShaderMode(s);
            SetVec4(s, finalPost[variant], new Vector4(1f / scene.Width, 1f / scene.Height, BloomStrength, 0f));
            if (bloom) Raylib_cs.Raylib.SetShaderValueTexture(s, finalBloom[variant], bloomA.Texture);
            if (cube)
            {
                // Its own unit, which rlgl's batches never bind.
                GlCalls.glActiveTexture(GlCalls.Texture0 + LutCubeUnit);
                GlCalls.glBindTexture(GlCalls.Texture3D, lutCubeId);
                GlCalls.glActiveTexture(GlCalls.Texture0);
                Raylib_cs.Raylib.SetShaderValue(s, finalLut[variant], LutCubeUnit, ShaderUniformDataType.Int);
            }
            else if (grade) Raylib_cs.Raylib.SetShaderValueTexture(s, finalLut[variant], LutTexture());
        }
        // With no shader active this same call is the plain copy, drawn by raylib's default
        // program.
        Raylib_cs.Raylib.DrawTexturePro(scene, src, new Rectangle(0, 0, winW, winH), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
        // raylib queues quads, so the draw is forced here, while the shader, the cube binding and
        // the disabled blending still apply.
        Rlgl.DrawRenderBatchActive();
        if (shader is not null) Raylib_cs.Raylib.EndShaderMode();
        if (cube)
        {
            // Unbinds the cube and makes unit 0 active again, the unit that ordinary texture binds
            // expect.
            GlCalls.glActiveTexture(GlCalls.Texture0 + LutCubeUnit);
            GlCalls.glBindTexture(GlCalls.Texture3D, 0);
            GlCalls.glActiveTexture(GlCalls.Texture0);
        }
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Compiles a variant on first use and returns the cached one afterwards; null tells DrawPost
    /// to copy plainly. The cube flag is not part of the key, so a cached variant keeps the table
    /// form it was compiled for. That holds because the first table upload settles cube or strip
    /// before any grading variant is compiled.
    /// </summary>
    private Raylib_cs.Shader? FinalProgram(int variant, bool cube)
    {
        if (finalPrograms[variant] is { } loaded) return loaded.Id == 0 ? null : loaded;
        bool aa = (variant & 1) != 0, grade = (variant & 2) != 0, bloom = (variant & 4) != 0;
        var s = Raylib_cs.Raylib.LoadShaderFromMemory(PostSources.Vertex, PostSources.Final(aa, grade, bloom, true, cube));
        // Without the gather extension the four texels are read one by one.
        if (aa && (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()))
            s = Raylib_cs.Raylib.LoadShaderFromMemory(PostSources.Vertex, PostSources.Final(aa, grade, bloom, false, cube));
        // raylib can hand back its default program when compiling fails, so a non-zero id alone
        // does not prove success.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            ctx.Log.Error("The post-pass program did not compile; the view is copied plain.");
            // Stores the failure as Id 0, so later frames neither compile again nor repeat the
            // error.
            finalPrograms[variant] = default(Raylib_cs.Shader);
            return null;
        }
        finalPrograms[variant] = s;
        finalPost[variant] = Raylib_cs.Raylib.GetShaderLocation(s, "u_post");
        finalBloom[variant] = Raylib_cs.Raylib.GetShaderLocation(s, "u_bloomTex");
        finalLut[variant] = Raylib_cs.Raylib.GetShaderLocation(s, "u_lut");
        return s;
    }

    /// <summary>Bright parts of the view at a quarter of its size, blurred across and down.</summary>
    private bool PrepareBloom(Raylib_cs.Texture2D scene)
    {
        if (!bloomProgramsLoaded)
        {
            // Set before compiling, so a failure is not retried on each frame.
            bloomProgramsLoaded = true;
            extractProgram = Raylib_cs.Raylib.LoadShaderFromMemory(PostSources.Vertex, PostSources.Extract);
            blurProgram = Raylib_cs.Raylib.LoadShaderFromMemory(PostSources.Vertex, PostSources.Blur);
            int def = (int)Rlgl.GetShaderIdDefault();
            bloomProgramsValid = extractProgram.Id != 0 && blurProgram.Id != 0 && extractProgram.Id != def && blurProgram.Id != def;
            if (!bloomProgramsValid) ctx.Log.Error("The bloom programs did not compile; bloom is off.");
            extractPost = Raylib_cs.Raylib.GetShaderLocation(extractProgram, "u_post");
            blurPost = Raylib_cs.Raylib.GetShaderLocation(blurProgram, "u_post");
        }
        if (!bloomProgramsValid) return false;
        // A 1920 by 1080 view gives 480 by 270. The lower bound of 1 keeps a tiny window from
        // asking for an empty target.
        int bw = Math.Max(1, scene.Width / 4), bh = Math.Max(1, scene.Height / 4);
        EnsureBloomTargets(bw, bh);
        Rlgl.DisableColorBlend();
        // The first two numbers are the size of one source pixel; the third is the brightness
        // threshold here, whereas the final pass uses that place for the bloom strength.
        Step(extractProgram, extractPost, scene, bloomA, new Vector4(1f / scene.Width, 1f / scene.Height, BloomThreshold(), 0f));
        // Across first, then down, with the step along the other axis left at zero. Two targets
        // are needed because a texture must not be read while it is being drawn into.
        Step(blurProgram, blurPost, bloomA.Texture, bloomB, new Vector4(1f / bw, 0f, 0f, 0f));
        Step(blurProgram, blurPost, bloomB.Texture, bloomA, new Vector4(0f, 1f / bh, 0f, 0f));
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>
    /// Runs one program over the whole source into the target. Source and target must be different
    /// textures. Ending texture mode returns drawing to the window, which DrawPost relies on
    /// afterwards.
    /// </summary>
    private static void Step(Raylib_cs.Shader program, int loc, Raylib_cs.Texture2D source, RenderTexture2D target, Vector4 post)
    {
        Raylib_cs.Raylib.BeginTextureMode(target);
        Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.BeginShaderMode(program);
        SetVec4(program, loc, post);
        // Drawn flipped, so every picture of the chain keeps the 3D view's row order.
        Raylib_cs.Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>Through the program itself: raylib binds a shader mode's program only when it draws.</summary>
    private static void SetVec4(Raylib_cs.Shader program, int loc, Vector4 v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, v, ShaderUniformDataType.Vec4);
    }

    private void EnsureBloomTargets(int w, int h)
    {
        // Checking A is enough, as B is always made with it at the same size. A resized view
        // therefore replaces both.
        if (hasBloom && bloomA.Texture.Width == w && bloomA.Texture.Height == h) return;
        ReleaseBloom();
        bloomA = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        bloomB = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        foreach (var t in new[] { bloomA.Texture, bloomB.Texture })
        {
            // Smooth filtering hides the fourfold enlargement in the final pass, and clamping
            // stops the blur from pulling in light from the opposite edge.
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        hasBloom = true;
    }

    /// <summary>Rebuilds the table when the scene's light has moved the look on noticeably.</summary>
    private void UpdateLut()
    {
        var s = ctx.Render.Settings;
        float sun = s.Sun is { } l && l.IsActiveAndEnabled ? l.Intensity : 0f;
        // Brings both fog kinds to a haze from 0 to 1. Linear fog ending at 300 gives 0.8 and at
        // 1500 or more gives 0; a density of 0.002 gives 0.3.
        float haze = !s.Fog ? 0f : s.FogMode == FogMode.Linear
            ? Math.Clamp(1f - s.FogEndDistance / 1500f, 0f, 1f)
            : Math.Clamp(s.FogDensity * 150f, 0f, 1f);
        var look = GradeLook.FromScene(sun, s.AmbientSkyColor, s.FogColor, haze);
        // Compared with the look last built, not last frame's, so a slow sunset adds up until it
        // passes the tolerance and triggers a rebuild.
        if (lutBuilt && look.Near(lutLook, 0.01f)) return;
        ColorLut.Build(look, lutStrip);
        // The order matters: a cube that fails leaves its id at 0, and the strip is then uploaded
        // in the same call.
        if (!lutCubeFailed) UploadCube();
        if (lutCubeId == 0) UploadStrip();
        lutLook = look;
        lutBuilt = true;
    }

    private void UploadStrip()
    {
        fixed (Color32* p = lutStrip)
        {
            if (lutId == 0)
            {
                // The id must be stored before LutTexture is called, since that wraps whatever id
                // the field holds. Later rebuilds overwrite the pixels of the same texture.
                lutId = Rlgl.LoadTexture(p, ColorLut.Width, ColorLut.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                var t = LutTexture();
                Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            }
            else Rlgl.UpdateTexture(lutId, 0, 0, ColorLut.Width, ColorLut.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    /// <summary>The strip's entries reordered into the cube's (red, green, blue) and uploaded.</summary>
    private void UploadCube()
    {
        const int n = ColorLut.Size;
        // The strip has one row per green value and, along it, one block per blue value with red
        // running inside. OpenGL wants red fastest, then green, then blue. With a size of 16, red
        // 3, green 2, blue 1 moves from row 2, column 19 to index (16 + 2) * 16 + 3 = 291.
        for (int g = 0; g < n; g++)
            for (int b = 0; b < n; b++)
                for (int r = 0; r < n; r++)
                    lutCube[(b * n + g) * n + r] = lutStrip[g * ColorLut.Width + b * n + r];
        try
        {
            fixed (Color32* p = lutCube)
            {
                if (lutCubeId == 0)
                {
                    uint id;
                    GlCalls.glGenTextures(1, &id);
                    if (id == 0) { lutCubeFailed = true; return; }
                    lutCubeId = id;
                    GlCalls.glBindTexture(GlCalls.Texture3D, id);
                    // The default minifying filter expects mipmaps; with just level 0 uploaded,
                    // the texture would be incomplete and could not be sampled properly.
                    GlCalls.glTexParameteri(GlCalls.Texture3D, GlCalls.MinFilter, GlCalls.Linear);
                    GlCalls.glTexParameteri(GlCalls.Texture3D, GlCalls.MagFilter, GlCalls.Linear);
                    GlCalls.glTexParameteri(GlCalls.Texture3D, GlCalls.WrapS, GlCalls.ClampToEdge);
                    GlCalls.glTexParameteri(GlCalls.Texture3D, GlCalls.WrapT, GlCalls.ClampToEdge);
                    GlCalls.glTexParameteri(GlCalls.Texture3D, GlCalls.WrapR, GlCalls.ClampToEdge);
                }
                else GlCalls.glBindTexture(GlCalls.Texture3D, lutCubeId);
                // OpenGL copies the pixels before returning, so the array need be pinned just for
                // this call and can be refilled at the next rebuild.
                GlCalls.glTexImage3D(GlCalls.Texture3D, 0, GlCalls.Rgba8, n, n, n, 0, GlCalls.Rgba, GlCalls.UnsignedByte, p);
                GlCalls.glBindTexture(GlCalls.Texture3D, 0);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing library or function shows up at the first call into it. Clearing the id
            // sends UpdateLut to the strip and DrawPost to the strip shader.
            lutCubeFailed = true;
            lutCubeId = 0;
            ctx.Log.Warning($"No 3D textures ({e.Message}); colour grading reads the table as a strip.");
        }
    }

    /// <summary>
    /// A raylib view of the strip's id that owns nothing; the texture itself is freed in
    /// ReleasePost.
    /// </summary>
    private Raylib_cs.Texture2D LutTexture() => new() { Id = lutId, Width = ColorLut.Width, Height = ColorLut.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void ReleaseBloom()
    {
        // Makes the call harmless when no targets exist, as on the first pass through
        // EnsureBloomTargets.
        if (!hasBloom) return;
        Raylib_cs.Raylib.UnloadRenderTexture(bloomA);
        Raylib_cs.Raylib.UnloadRenderTexture(bloomB);
        hasBloom = false;
    }

    /// <summary>
    /// Needs the OpenGL context still alive, as each unload calls into it.
    /// </summary>
    private void ReleasePost()
    {
        ReleaseBloom();
        for (int i = 0; i < finalPrograms.Length; i++)
        {
            // Skips slots never tried and those marked as failed; clearing the slot lets the
            // variant be compiled again.
            if (finalPrograms[i] is { Id: not 0 } s) Raylib_cs.Raylib.UnloadShader(s);
            finalPrograms[i] = null;
        }
        if (bloomProgramsLoaded && bloomProgramsValid)
        {
            Raylib_cs.Raylib.UnloadShader(extractProgram);
            Raylib_cs.Raylib.UnloadShader(blurProgram);
        }
        if (lutId != 0) Rlgl.UnloadTexture(lutId);
        lutId = 0;
        // OpenGL deletes textures by id whatever their kind, so rlgl's call also works for the 3D
        // one.
        if (lutCubeId != 0) Rlgl.UnloadTexture(lutCubeId);
        lutCubeId = 0;
    }
}

/// <summary>The few OpenGL calls rlgl does not offer (3D textures for the grading table).</summary>
internal static unsafe class GlCalls
{
    /// <summary>
    /// Values fixed by the OpenGL standard. Texture units are numbered upwards from Texture0, so
    /// unit 7 is Texture0 + 7.
    /// </summary>
    public const int Texture3D = 0x806F, Texture0 = 0x84C0;
    public const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, WrapR = 0x8072;
    public const int Linear = 0x2601, ClampToEdge = 0x812F, Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>
    /// The library is looked up at the first call, not at start-up, which is why UploadCube can
    /// catch its absence. DrawPost uses these calls just when a cube exists.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] public static extern void glActiveTexture(int unit);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] public static extern void glBindTexture(int target, uint id);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] public static extern void glGenTextures(int n, uint* ids);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] public static extern void glTexParameteri(int target, int name, int value);
    /// <summary>
    /// The data pointer must refer to pinned memory holding w * h * d pixels in the given format.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] public static extern void glTexImage3D(int target, int level, int internalFormat, int w, int h, int d, int border, int format, int type, void* data);
}
