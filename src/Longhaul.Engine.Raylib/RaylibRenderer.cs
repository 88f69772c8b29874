using System.Numerics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>Draws the scene's UI on top of the 3D view, at window size.</summary>
public interface IUiPainter
{
    void Paint(EngineContext context, int windowWidth, int windowHeight);
}

/// <summary>
/// Draws every enabled camera's view of the registered renderers with the GPU programs behind the
/// material shader names, then the UI, then presents.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly EngineContext ctx;
    private readonly PassProfile passProfile = new();
    private readonly GpuProgram[] programs = new GpuProgram[4];
    private readonly GpuProgram depthProgram;
    private readonly GpuProgram projectorProgram;
    private readonly GpuTextures textures;
    private readonly List<GpuMesh> meshes = new(4096);
    private Camera[] cameraOrder = new Camera[8];
    private int nextMeshId = 1, nextMaterialId = 1;
    private int passStamp;
    private int frames;
    private RenderTexture2D sceneTarget;
    private bool hasSceneTarget;

    public RaylibRenderer(EngineContext ctx)
    {
        this.ctx = ctx;
        programs[MaterialData.LitSpecular] = new GpuProgram(0, GlslSources.Vertex(false), GlslSources.Lit(true, true), true, ctx.Log, "Standard");
        programs[MaterialData.LitDiffuse] = new GpuProgram(1, GlslSources.Vertex(true, true), GlslSources.Lit(false, false), true, ctx.Log, "Diffuse");
        programs[MaterialData.Unlit] = new GpuProgram(2, GlslSources.Vertex(false), GlslSources.Unlit, false, ctx.Log, "Unlit");
        programs[MaterialData.LitSpecularVertexLights] = new GpuProgram(3, GlslSources.Vertex(true), GlslSources.Lit(true, false), true, ctx.Log, "Standard (lamps per vertex)");
        depthProgram = new GpuProgram(4, GlslSources.PositionVertex(false), GlslSources.Depth, false, ctx.Log, "shadow depth");
        projectorProgram = new GpuProgram(5, GlslSources.PositionVertex(true), GlslSources.Projected, false, ctx.Log, "projector");
        textures = new GpuTextures();
        ctx.Scenes.SceneLoaded += MakeShells;
        // The first scene is built on a worker while the window opens, before this exists.
        if (ctx.Scenes.ActiveScene is { IsLive: true } first) MakeShells(first);
        ApplyPostOverride(Environment.GetEnvironmentVariable("LONGHAUL_POST_EFFECTS"), ctx.Render.PostEffects);
        if (float.TryParse(Environment.GetEnvironmentVariable("LONGHAUL_FOG_END"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out float fogEnd) && fogEnd > 0f) fogEndOverride = fogEnd;
    }

    /// <summary>LONGHAUL_FOG_END: linear fog ending this many metres out, over the scene's own (for picture tests).</summary>
    private readonly float fogEndOverride;

    /// <summary>
    /// LONGHAUL_POST_EFFECTS for benches and picture tests: "none", or any of "aa", "grade", "bloom"
    /// joined by commas; pinned, so the game's settings do not change them.
    /// </summary>
    internal static void ApplyPostOverride(string? value, PostEffectsState post)
    {
        if (string.IsNullOrWhiteSpace(value)) return;
        bool aa = false, grade = false, bloom = false;
        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (part.ToLowerInvariant())
            {
                case "aa": aa = true; break;
                case "grade": grade = true; break;
                case "bloom": bloom = true; break;
                case "none": break;
                default:
                    Console.Error.WriteLine($"LONGHAUL_POST_EFFECTS: '{part}' is not one of none, aa, grade, bloom; ignored.");
                    break;
            }
        }
        post.Pin(aa, grade, bloom);
    }


    public IUiPainter? Ui { get; set; }

    /// <summary>Called after everything is drawn and before the frame is shown (screenshots read it here).</summary>
    public Action? BeforePresent { get; set; }

    /// <summary>Draw calls and triangles of the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Time the last frame spent drawing the UI and presenting (which waits for the drawing to finish).</summary>
    public double UiSeconds { get; private set; }
    public double PresentSeconds { get; private set; }
    public double SceneSeconds { get; private set; }

    /// <summary>Managed bytes allocated while drawing frames and cameras' pictures, since the window opened.</summary>
    public long DrawingBytes { get; private set; }

    internal GpuTextures Textures => textures;

    public void RenderFrame(EngineContext context)
    {
        var screen = ctx.ScreenInfo;
        int winW = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        int winH = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        int viewW = Math.Max(1, screen.Width), viewH = Math.Max(1, screen.Height);
        bool scaled = viewW != winW || viewH != winH;
        DrawCalls = 0;
        Triangles = 0;
        frames++;
        if (frames % 600 == 0) Sweep();

        if (fogEndOverride > 0f)
        {
            var fog = ctx.Render.Settings;
            fog.Fog = true;
            fog.FogMode = FogMode.Linear;
            fog.FogStartDistance = 0f;
            fog.FogEndDistance = fogEndOverride;
        }
        long tStart = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        Raylib_cs.Raylib.BeginDrawing();
        int n = SortScreenCameras();
        Camera? main = n > 0 ? cameraOrder[n - 1] : null;
        for (int i = 0; i < n; i++)
        {
            if (cameraOrder[i].CompareTag("MainCamera")) main = cameraOrder[i];
        }
        // The sun's shadow map first: it binds its own frame buffer.
        passProfile.Begin(PassProfile.Shadow);
        if (main is not null) RenderShadows(main);
        Flush();
        passProfile.End(PassProfile.Shadow);
        // The view goes through a texture when it is scaled or post effects read it back.
        bool post = PostWanted(out bool aa, out bool grade, out bool bloom);
        bool offscreen = scaled || post;
        // The copy to the window covers all of it: clearing it first costs software OpenGL a whole pass.
        if (!offscreen) Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (offscreen)
        {
            EnsureSceneTarget(viewW, viewH);
            Raylib_cs.Raylib.BeginTextureMode(sceneTarget);
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        }
        passProfile.Begin(PassProfile.Main);
        inMainPass = true;
        for (int i = 0; i < n; i++)
        {
            DrawCamera(cameraOrder[i], viewW, viewH);
        }
        inMainPass = false;
        Array.Clear(cameraOrder, 0, n);
        Flush();
        passProfile.End(PassProfile.Main);
        if (VertexReportFrame == frames) PrintReport();
        passProfile.Begin(PassProfile.Blit);

        if (offscreen && post)
        {
            Raylib_cs.Raylib.EndTextureMode();
            DrawPost(winW, winH, aa, grade, bloom);
        }
        else if (offscreen)
        {
            Raylib_cs.Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, sceneTarget.Texture.Width, -sceneTarget.Texture.Height);
            // The view is opaque: copied without blending, which costs software OpenGL a read per pixel.
            Rlgl.DisableColorBlend();
            Raylib_cs.Raylib.DrawTexturePro(sceneTarget.Texture, src, new Rectangle(0, 0, winW, winH), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Rlgl.DrawRenderBatchActive();
        Flush();
        passProfile.End(PassProfile.Blit);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        passProfile.Begin(PassProfile.Ui);
        Ui?.Paint(ctx, winW, winH);
        passProfile.End(PassProfile.Ui);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        BeforePresent?.Invoke();
        passProfile.Begin(PassProfile.Present);
        Raylib_cs.Raylib.EndDrawing();
        passProfile.End(PassProfile.Present);
        passProfile.EndFrame();
        DrawingBytes += GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        UiSeconds = (t1 - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
        SceneSeconds = (t0 - tStart) / (double)System.Diagnostics.Stopwatch.Frequency;
        PresentSeconds = (t2 - t1) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    private void EnsureSceneTarget(int w, int h)
    {
        if (hasSceneTarget && sceneTarget.Texture.Width == w && sceneTarget.Texture.Height == h) return;
        if (hasSceneTarget) Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Raylib_cs.Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        hasSceneTarget = true;
    }

    /// <summary>Screen cameras (no target texture), lowest depth first.</summary>
    private int SortScreenCameras()
    {
        var cams = ctx.Render.Cameras;
        int n = 0;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.TargetTexture is not null || !c.Enabled) continue;
            if (n == cameraOrder.Length) Array.Resize(ref cameraOrder, n * 2);
            int j = n++;
            while (j > 0 && cameraOrder[j - 1].Depth > c.Depth)
            {
                cameraOrder[j] = cameraOrder[j - 1];
                j--;
            }
            cameraOrder[j] = c;
        }
        return n;
    }

    /// <summary>LONGHAUL_PICTURES=off: cameras that draw into textures (mirrors, navigation) draw nothing, for benches.</summary>
    private static readonly bool PicturesOff = Environment.GetEnvironmentVariable("LONGHAUL_PICTURES") == "off";

    public void RenderCamera(EngineContext context, Camera camera)
    {
        if (camera.TargetTexture is null || PicturesOff) return;
        long bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        var rt = camera.TargetTexture;
        var entry = textures.Target(rt);
        Rlgl.DrawRenderBatchActive();
        passProfile.Begin(PassProfile.Picture);
        Raylib_cs.Raylib.BeginTextureMode(entry.Target);
        DrawCamera(camera, rt.Width, rt.Height);
        Raylib_cs.Raylib.EndTextureMode();
        Flush();
        passProfile.End(PassProfile.Picture);
        rt.RenderCount++;
        DrawingBytes += GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
    }

    public bool RenderToCubemap(EngineContext context, Camera camera, Cubemap cubemap, int faceMask)
    {
        int size = cubemap.Width;
        var target = Raylib_cs.Raylib.LoadRenderTexture(size, size);
        var pos = camera.Transform.Position;
        // OpenGL's face order and up vectors, in the engine's frame (Z mirrored).
        ReadOnlySpan<Vector3> dirs = stackalloc Vector3[] { new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, -1), new(0, 0, 1) };
        ReadOnlySpan<Vector3> ups = stackalloc Vector3[] { new(0, -1, 0), new(0, -1, 0), new(0, 0, -1), new(0, 0, 1), new(0, -1, 0), new(0, -1, 0) };
        Rlgl.DrawRenderBatchActive();
        for (int f = 0; f < 6; f++)
        {
            int engineFace = f == 4 ? 5 : f == 5 ? 4 : f;
            if ((faceMask & (1 << engineFace)) == 0) continue;
            var rot = LookRotation(dirs[f], ups[f]);
            Raylib_cs.Raylib.BeginTextureMode(target);
            var view = ViewMath.View(pos, rot);
            var proj = ViewMath.Perspective(90f, 1f, camera.NearClipPlane, camera.FarClipPlane);
            DrawView(camera, view, proj, pos, 0, 0, size, size, size, size);
            Raylib_cs.Raylib.EndTextureMode();
            var img = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var face = cubemap.Faces[engineFace];
            var px = (Color32*)img.Data;
            for (int i = 0; i < face.Length; i++) face[i] = px[i];
            Raylib_cs.Raylib.UnloadImage(img);
        }
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        cubemap.MarkChanged();
        return true;
    }

    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private readonly int drawThread = Environment.CurrentManagedThreadId;

    public void Prepare(MeshRenderer renderer)
    {
        // GL calls belong to the thread that opened the window; elsewhere the first draw does it.
        if (Environment.CurrentManagedThreadId != drawThread || renderer.IsDestroyed) return;
        if (renderer.DrawnMesh is { } mesh && mesh.BackendData is not GpuMesh)
        {
            preparing = true;
            MeshOf(mesh);
            preparing = false;
            PreparedMeshes++;
        }
        foreach (var m in renderer.SharedMaterials) if (m is not null) MaterialOf(m);
    }

    /// <summary>Meshes made ahead of their first draw, and meshes first sent to the GPU while drawing.</summary>
    public int PreparedMeshes { get; private set; }
    private bool preparing;
    public int MeshesMadeWhileDrawing { get; private set; }

    /// <summary>Meshes drawn for the first time since the window opened (a vehicle or a section coming into view).</summary>
    public int MeshesFirstDrawn { get; private set; }

    private GpuMesh MeshOf(Mesh mesh)
    {
        if (mesh.BackendData is not GpuMesh g)
        {
            if (!preparing) MeshesMadeWhileDrawing++;
            g = Shell(mesh);
        }
        bool fresh = g.Version == int.MinValue;
        g.Sync(mesh);
        if (fresh && g.Invalid) ctx.Log.Warning($"The mesh '{mesh.Name}' has triangle indices past its vertices; it is not drawn.");
        return g;
    }

    /// <summary>The mesh's GPU record, not yet uploaded: its first draw uploads it without allocating.</summary>
    private GpuMesh Shell(Mesh mesh)
    {
        var g = new GpuMesh(mesh, nextMeshId++);
        mesh.BackendData = g;
        meshes.Add(g);
        return g;
    }

    private readonly List<MeshRenderer> shellScratch = new();

    /// <summary>
    /// A loaded scene's meshes (in sections not yet shown too) and materials get their records now,
    /// uploaded only when first drawn: streaming a section in or a prop coming into view mid-drive
    /// then costs no managed allocation.
    /// </summary>
    private void MakeShells(Scene scene)
    {
        if (Environment.CurrentManagedThreadId != drawThread) return;
        foreach (var root in scene.GetRootGameObjects())
        {
            if (root.IsDestroyed) continue;
            root.GetComponentsInChildren(shellScratch, includeInactive: true);
            foreach (var r in shellScratch)
            {
                if (r.DrawnMesh is { } mesh && mesh.BackendData is not GpuMesh) Shell(mesh);
                foreach (var m in r.SharedMaterials) if (m is not null) MaterialOf(m);
            }
            shellScratch.Clear();
        }
    }

    private MaterialData MaterialOf(Material m)
    {
        if (m.BackendData is not MaterialData d)
        {
            d = new MaterialData { Id = nextMaterialId++ };
            m.BackendData = d;
        }
        d.Sync(m);
        return d;
    }

    private void Sweep()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (meshes[i].Owner.TryGetTarget(out _)) continue;
            meshes[i].Release();
            meshes[i] = meshes[^1];
            meshes.RemoveAt(meshes.Count - 1);
        }
        textures.Sweep();
        SweepCasters();
    }

    public void Dispose()
    {
        ctx.Scenes.SceneLoaded -= MakeShells;
        foreach (var m in meshes) m.Release();
        meshes.Clear();
        if (hasSceneTarget) Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
        ReleaseShadows();
        ReleasePost();
        foreach (var p in programs) Raylib_cs.Raylib.UnloadShader(p.Shader);
        Raylib_cs.Raylib.UnloadShader(depthProgram.Shader);
        Raylib_cs.Raylib.UnloadShader(projectorProgram.Shader);
    }
}
