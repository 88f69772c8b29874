namespace Longhaul.Engine;

/// <summary>Draws the frame through the render backend; headless hosts have none.</summary>
public sealed class RenderState
{
    private readonly EngineContext ctx;

    internal RenderState(EngineContext ctx)
    {
        this.ctx = ctx;
        Renderers = new RenderRegistry<MeshRenderer>(r => r.registrySlot, (r, s) => r.registrySlot = s);
        Cameras = new RenderRegistry<Camera>(c => c.registrySlot, (c, s) => c.registrySlot = s);
        Lights = new RenderRegistry<Light>(l => l.registrySlot, (l, s) => l.registrySlot = s);
        Projectors = new RenderRegistry<Projector>(p => p.registrySlot, (p, s) => p.registrySlot = s);
        PostEffects = new PostEffectsState(Quality);
    }

    public IRenderBackend? Backend { get; set; }

    public RenderSettingsState Settings { get; } = new();

    public QualityState Quality { get; } = new();

    public PostEffectsState PostEffects { get; }

    /// <summary>Enabled renderers on active objects.</summary>
    public RenderRegistry<MeshRenderer> Renderers { get; }

    /// <summary>Enabled cameras on active objects.</summary>
    public RenderRegistry<Camera> Cameras { get; }

    /// <summary>Enabled lights on active objects.</summary>
    public RenderRegistry<Light> Lights { get; }

    public RenderRegistry<Projector> Projectors { get; }

    /// <summary>Stopwatch ticks spent drawing so far: the frame, and cameras drawn on demand (mirrors, reflections).</summary>
    public long DrawingTicks { get; private set; }

    /// <summary>
    /// Sends the meshes and materials of every renderer below root (inactive and disabled ones too)
    /// to the backend now, so objects built up front and shown later (pooled traffic) cost nothing
    /// the first time they come into view. Headless hosts do nothing.
    /// </summary>
    public void Prepare(GameObject root)
    {
        if (Backend is null || root.IsDestroyed) return;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) Backend.Prepare(r);
    }


    internal void RenderFrame()
    {
        if (Backend is null) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Backend.RenderFrame(ctx);
        DrawingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    internal void RenderCameraNow(Camera camera)
    {
        if (Backend is null) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Backend.RenderCamera(ctx, camera);
        DrawingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    internal bool RenderToCubemap(Camera camera, Cubemap cubemap, int faceMask)
    {
        if (Backend is null) return false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool done = Backend.RenderToCubemap(ctx, camera, cubemap, faceMask);
        DrawingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return done;
    }
}

/// <summary>What a window implements to draw the scene and the UI.</summary>
public interface IRenderBackend
{
    /// <summary>Draws every enabled screen camera and the UI, then presents.</summary>
    void RenderFrame(EngineContext context);

    /// <summary>Draws one camera into its target texture now.</summary>
    void RenderCamera(EngineContext context, Camera camera);

    bool RenderToCubemap(EngineContext context, Camera camera, Cubemap cubemap, int faceMask);

    /// <summary>Makes the GPU copies of a renderer's mesh and materials ahead of its first draw.</summary>
    void Prepare(MeshRenderer renderer) { }
}
